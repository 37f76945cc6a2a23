using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The "+10", "+20" that pops above the car for each flip of a jump. It rises and fades, and goes back to
/// its pool after 1.5 s. Taken from <see cref="RotateCountTextPool"/>.
/// </summary>
public class RotateCountText : Component
{
    public const float LifeSeconds = 1.5f;
    public const float RiseUnits = 0.8f;

    private Tween? _motion;

    public Text Text { get; set; } = null!;
    public RotateCountTextPool Pool { get; set; } = null!;

    public void Init(int rotateCount, Vector2 position)
    {
        Text.Value = "+" + rotateCount;
        var start = new Vector3(position.X, position.Y + 0.5f, 0f);
        Transform.Position = start;
        Transform.SetScale(RotateCountTextPool.WorldScale * 0.5f);
        Text.Alpha = 1f;
        _motion?.Kill();
        _motion = Tween.Float(0f, 1f, LifeSeconds, t =>
        {
            Transform.Position = start + new Vector3(0f, RiseUnits * t, 0f);
            Transform.SetScale(RotateCountTextPool.WorldScale * PopScale(t));
            Text.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        }).SetEase(Ease.Linear).LinkTo(GameObject).OnComplete(() => Pool.Release(this));
    }

    /// <summary>Pops up past its size in the first tenth of its life and settles in the next.</summary>
    private static float PopScale(float t) =>
        t < 0.1f ? MathHelper.Lerp(0.5f, 1.2f, t / 0.1f) : t < 0.2f ? MathHelper.Lerp(1.2f, 1f, (t - 0.1f) / 0.1f) : 1f;
}
