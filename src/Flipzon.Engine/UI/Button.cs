using Flipzon.Engine.Core;
using Flipzon.Engine.Events;

namespace Flipzon.Engine.UI;

/// <summary>
/// A clickable element: needs a raycast-target graphic on its object or below it. Shrinks a little while held.
/// <see cref="OnPointerDownEvent"/> and <see cref="OnPointerUpEvent"/> serve long presses.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private UIRect? _rect;

    public GameEvent OnClick { get; } = new();
    public GameEvent OnPointerDownEvent { get; } = new();
    public GameEvent OnPointerUpEvent { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Scale while held; 1 disables the feedback.</summary>
    public float PressedScale { get; set; } = 0.94f;
    public bool IsPressed { get; private set; }

    /// <summary>Usable now: enabled, interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    private UIRect Rect => _rect ??= UIRect.On(GameObject);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        Rect.FeedbackScale = PressedScale;
        OnPointerDownEvent.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsPressed) return;
        Release();
        OnPointerUpEvent.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        if (IsPressed) Release();
    }

    private void Release()
    {
        IsPressed = false;
        Rect.FeedbackScale = 1f;
    }
}
