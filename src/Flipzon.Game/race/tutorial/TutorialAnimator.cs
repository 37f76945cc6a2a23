using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Race.Tutorial;

/// <summary>The tutorial overlay's animations, played by state name on one piece (the finger or a hint text).</summary>
public class TutorialAnimator : Component
{
    public const string FingerAppear = "FingerAppearAnimation";
    public const string FingerDisappear = "FingerDisappearAnimation";
    public const string TextAppear = "TutorialTextAppearAnimation";
    public const string TextAppearImmediate = "TutorialTextAppearImmediateAnimation";
    public const string TextDisappear = "TutorialTextDisappearAnimation";

    private Sequence? _sequence;
    private Sequence? _pulse;

    /// <summary>Fades the piece; its scale is animated on this object's transform.</summary>
    public CanvasGroup Group { get; set; } = null!;

    /// <summary>The last state played, or null.</summary>
    public string? State { get; private set; }

    public void Play(string state)
    {
        _sequence?.Kill();
        _pulse?.Kill();
        _pulse = null;
        State = state;
        var s = Tween.Sequence();
        switch (state)
        {
            case FingerAppear:
                Set(0f, 1f);
                s.Append(Tween.Float(0f, 1f, 0.3f, a => Group.Alpha = a));
                // Then presses the screen over and over while the hint stands.
                s.AppendCallback(() => _pulse = Tween.Sequence()
                    .Append(Tween.Float(1f, 0.8f, 0.35f, Scale).SetEase(Ease.InOutSine))
                    .Append(Tween.Float(0.8f, 1f, 0.35f, Scale).SetEase(Ease.InOutSine))
                    .SetLoops(-1)
                    .LinkTo(GameObject));
                break;
            case FingerDisappear:
            case TextDisappear:
                s.Append(Tween.Float(Group.Alpha, 0f, 0.3f, a => Group.Alpha = a));
                break;
            case TextAppear:
                Set(0f, 0.6f);
                s.AppendInterval(0.15f);
                s.Append(Tween.Float(0f, 1f, 0.35f, a => { Group.Alpha = a; Scale(0.6f + 0.4f * a); }).SetEase(Ease.OutBack));
                break;
            case TextAppearImmediate:
                Set(1f, 1.15f);
                s.Append(Tween.Float(1.15f, 1f, 0.25f, Scale).SetEase(Ease.OutQuad));
                break;
            default:
                State = null;
                break;
        }
        _sequence = s.LinkTo(GameObject);
    }

    private void Set(float alpha, float scale)
    {
        Group.Alpha = alpha;
        Scale(scale);
    }

    private void Scale(float scale) => Transform.SetScale(scale);
}
