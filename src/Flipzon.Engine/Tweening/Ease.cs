namespace Flipzon.Engine.Tweening;

/// <summary>Easing curves (Robert Penner's set). Value tweens default to <see cref="OutQuad"/>,
/// the default of the common tween libraries the game's animations were tuned with.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
    InSine,
    OutSine,
    InOutSine,
}
