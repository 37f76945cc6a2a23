using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Routines;

namespace Flipzon.Game.Race.Tutorial;

/// <summary>
/// The first match's hints over the race: a pointing finger and "hold to drive" in the first zone, the car held
/// still at the top of its jump with "hold to spin" in the second, everything gone in the third.
/// </summary>
public class GameplayTutorialUI : Component
{
    public const float SpinHintSeconds = 2.5f;

    public enum TutorialState
    {
        NotStarted = 0,
        DriveZone = 1,
        SpinZone = 2,
        Finished = 3,
    }

    private Car? _car;
    private Routine? _spinHint;

    public TutorialAnimator FingerAnimator { get; set; } = null!;
    public TutorialAnimator AppearTextAnimator { get; set; } = null!;
    public TutorialAnimator RotateTextAnimator { get; set; } = null!;

    public TutorialState State { get; private set; }

    /// <summary>Follows this car's zone reports; pass the player's car before it reaches the first zone.</summary>
    public void SetTarget(Car car)
    {
        _car?.OnTutorialPart.Unsubscribe(OnTutorialPart);
        _car = car;
        car.OnTutorialPart.Subscribe(OnTutorialPart);
    }

    protected override void OnDestroy() => _car?.OnTutorialPart.Unsubscribe(OnTutorialPart);

    // Reported on every physics step inside a zone: only a change of zone does anything.
    private void OnTutorialPart(int part)
    {
        if (State == TutorialState.Finished) return;
        var zone = (TutorialState)part;
        switch (zone)
        {
            case TutorialState.DriveZone when State == TutorialState.NotStarted:
                ShowAccelerateTutorial();
                break;
            case TutorialState.DriveZone when State == TutorialState.SpinZone:
                ShowAccelerateTutorialAgain();
                break;
            case TutorialState.SpinZone when State == TutorialState.DriveZone:
                ShowRotateTutorial();
                break;
            case TutorialState.Finished when State == TutorialState.SpinZone:
                HideTutorial();
                break;
        }
        State = zone;
    }

    public void ShowAccelerateTutorial()
    {
        Show(FingerAnimator, true);
        Show(AppearTextAnimator, true);
        Show(RotateTextAnimator, false);
        FingerAnimator.Play(TutorialAnimator.FingerAppear);
        AppearTextAnimator.Play(TutorialAnimator.TextAppear);
    }

    public void ShowAccelerateTutorialAgain()
    {
        Show(AppearTextAnimator, true);
        Show(RotateTextAnimator, false);
        AppearTextAnimator.Play(TutorialAnimator.TextAppearImmediate);
    }

    public void ShowRotateTutorial()
    {
        // One hold at a time: a hint still running lets its car go first.
        if (_spinHint != null)
        {
            StopRoutine(_spinHint);
            Release();
        }
        _spinHint = StartRoutine(SpinHint());
    }

    public void HideTutorial()
    {
        Show(AppearTextAnimator, false);
        Show(RotateTextAnimator, false);
        FingerAnimator.Play(TutorialAnimator.FingerDisappear);
    }

    private IEnumerator SpinHint()
    {
        yield return new WaitWhile(() => _car != null && !_car.IsDestroyed && _car.Body.Velocity.Y > 0f);
        if (_car != null && !_car.IsDestroyed) _car.Body.Constraints = RigidbodyConstraints2D.FreezePosition;
        Show(AppearTextAnimator, false);
        Show(RotateTextAnimator, true);
        RotateTextAnimator.Play(TutorialAnimator.TextAppearImmediate);
        yield return new WaitForSeconds(SpinHintSeconds);
        Release();
        RotateTextAnimator.Play(TutorialAnimator.TextDisappear);
        _spinHint = null;
    }

    private void Release()
    {
        if (_car != null && !_car.IsDestroyed) _car.Body.Constraints = RigidbodyConstraints2D.None;
    }

    private static void Show(TutorialAnimator piece, bool show) => piece.GameObject.SetActive(show);
}
