using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.Input;
using Flipzon.Engine.UI;

namespace Flipzon.Game.Race;

/// <summary>
/// Turns the first touch into press and release of the throttle. A press that lands on a button or another UI
/// element belongs to the UI, and its release is not reported either. Read before the frame's physics steps,
/// so a press drives the very next step.
/// </summary>
public class InputController : Component
{
    private Car? _target;
    private bool _pressReported;

    public GameEvent<bool> OnTouch { get; } = new();
    /// <summary>Development shortcuts; never raised by the game's input.</summary>
    public GameEvent OnSpaceClicked { get; } = new();
    public GameEvent OnFClicked { get; } = new();

    public void SetTarget(Car? car) => _target = car;

    protected override void EarlyUpdate()
    {
        if (_target == null) return;
        var input = GameObject.Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (GameObject.Engine.UI.PointerCapturedByUI) return;
            _pressReported = true;
            OnTouch.Invoke(true);
        }
        else if (touch.Phase == TouchPhase.Ended && _pressReported)
        {
            _pressReported = false;
            OnTouch.Invoke(false);
        }
    }
}
