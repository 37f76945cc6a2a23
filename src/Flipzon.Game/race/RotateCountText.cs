using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The "+10", "+20" that pops above the car for each flip of a jump. It rises and fades, and goes back to
/// its pool after 1.5 s. Taken from <see cref="RotateCountTextPool"/>; showing one allocates nothing.
/// </summary>
public class RotateCountText : Component
{
    public const float LifeSeconds = 1.5f;
    public const float RiseUnits = 0.8f;

    /// <summary>"+10" to "+990", made once (read-only after that, so engines on other threads may share it).</summary>
    private static readonly string[] Labels = Enumerable.Range(1, 99).Select(n => "+" + n * 10).ToArray();

    private Vector3 _start;
    private float _age = -1f;

    public Text Text { get; set; } = null!;
    public RotateCountTextPool Pool { get; set; } = null!;

    public void Init(int rotateCount, Vector2 position)
    {
        Text.Value = Label(rotateCount);
        _start = new Vector3(position.X, position.Y + 0.5f, 0f);
        _age = 0f;
        Apply(0f);
    }

    /// <summary>"+N"; flip scores are multiples of ten, so all but absurd jumps take a made label.</summary>
    internal static string Label(int value)
    {
        int i = value / 10 - 1;
        return value % 10 == 0 && i >= 0 && i < Labels.Length ? Labels[i] : "+" + value;
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.Delta;
        if (_age >= LifeSeconds)
        {
            _age = -1f;
            Apply(1f);
            Pool.Release(this);
            return;
        }
        Apply(_age / LifeSeconds);
    }

    private void Apply(float t)
    {
        Transform.Position = _start + new Vector3(0f, RiseUnits * t, 0f);
        Transform.SetScale(RotateCountTextPool.WorldScale * PopScale(t));
        Text.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }

    /// <summary>Pops up past its size in the first tenth of its life and settles in the next.</summary>
    private static float PopScale(float t) =>
        t < 0.1f ? MathHelper.Lerp(0.5f, 1.2f, t / 0.1f) : t < 0.2f ? MathHelper.Lerp(1.2f, 1f, (t - 0.1f) / 0.1f) : 1f;
}
