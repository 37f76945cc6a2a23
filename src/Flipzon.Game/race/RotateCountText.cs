using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The "+10", "+20" that pops above the car for each flip of a jump, under the trick's name ("FLIP",
/// "DOUBLE FLIP", ...), or a word alone ("PERFECT"). It rises and fades, stays wholly on the screen, and goes
/// back to its pool after 1.5 s.
/// Taken from <see cref="RotateCountTextPool"/>; showing one allocates nothing.
/// </summary>
public class RotateCountText : Component
{
    public const float LifeSeconds = 1.5f;
    public const float RiseUnits = 0.8f;

    /// <summary>"+10" to "+990", made once (read-only after that, so engines on other threads may share it).</summary>
    private static readonly string[] Labels = Enumerable.Range(1, 99).Select(n => "+" + n * 10).ToArray();

    /// <summary>Names of the first tricks; longer streaks are counted ("5X FLIP").</summary>
    private static readonly string[] Tricks = new[] { "FLIP", "DOUBLE FLIP", "TRIPLE FLIP", "QUADRUPLE FLIP" }
        .Concat(Enumerable.Range(5, 95).Select(n => n + "X FLIP")).ToArray();
    /// <summary>Keeps this far (a share of the screen) from the left, right and top edges; the top leaves room for the HUD.</summary>
    public const float EdgeMargin = 0.02f, TopMargin = 0.86f;

    private Vector3 _start;
    private float _age = -1f;

    public Text Text { get; set; } = null!;
    public Text? Trick { get; set; }
    public RotateCountTextPool Pool { get; set; } = null!;

    public void Init(int rotateCount, Vector2 position)
    {
        Text.Value = Label(rotateCount);
        if (Trick != null)
        {
            Trick.Value = TrickName(rotateCount / 10);
            Trick.Color = Color.White;
        }
        _start = new Vector3(position.X, position.Y + 0.5f, 0f);
        _age = 0f;
        Apply(0f);
    }

    /// <summary>A word alone on the small line (no score), a little lower than a flip's text would sit.</summary>
    public void InitCallout(string word, Vector2 position)
    {
        Text.Value = "";
        if (Trick != null)
        {
            Trick.Value = word;
            Trick.Color = CalloutColor;
        }
        else Text.Value = word;
        _start = new Vector3(position.X, position.Y + 0.1f, 0f);
        _age = 0f;
        Apply(0f);
    }

    public static readonly Color CalloutColor = new(140, 255, 160);

    /// <summary>"+N"; flip scores are multiples of ten, so all but absurd jumps take a made label.</summary>
    internal static string Label(int value)
    {
        int i = value / 10 - 1;
        return value % 10 == 0 && i >= 0 && i < Labels.Length ? Labels[i] : "+" + value;
    }

    /// <summary>The trick's name for the flip count of a jump (the score is ten a flip).</summary>
    internal static string TrickName(int flips) => Tricks[Math.Clamp(flips, 1, Tricks.Length) - 1];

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
        float scale = RotateCountTextPool.WorldScale * PopScale(t);
        Transform.Position = KeptInView(_start + new Vector3(0f, RiseUnits * t, 0f), scale);
        Transform.SetScale(scale);
        float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        Text.Alpha = alpha;
        if (Trick != null) Trick.Alpha = alpha;
    }

    /// <summary>Moves the text's centre so its whole box shows, measured through the race camera.</summary>
    private Vector3 KeptInView(Vector3 centre, float scale)
    {
        var cam = Pool?.Camera?.Camera;
        if (cam == null) return centre;
        var half = RotateCountTextPool.Size * 0.5f * scale;
        var left = cam.WorldToViewportPoint(centre - new Vector3(half.X, 0f, 0f));
        var right = cam.WorldToViewportPoint(centre + new Vector3(half.X, 0f, 0f));
        var top = cam.WorldToViewportPoint(centre + new Vector3(0f, half.Y, 0f));
        var mid = cam.WorldToViewportPoint(centre);
        if (left.Z <= 0f) return centre;
        float unitsPerX = 2f * half.X / Math.Max(1e-4f, right.X - left.X);
        float unitsPerY = half.Y / Math.Max(1e-4f, top.Y - mid.Y);
        if (left.X < EdgeMargin) centre.X += (EdgeMargin - left.X) * unitsPerX;
        else if (right.X > 1f - EdgeMargin) centre.X -= (right.X - (1f - EdgeMargin)) * unitsPerX;
        if (top.Y > TopMargin) centre.Y -= (top.Y - TopMargin) * unitsPerY;
        return centre;
    }

    /// <summary>Pops up past its size in the first tenth of its life and settles in the next.</summary>
    private static float PopScale(float t) =>
        t < 0.1f ? MathHelper.Lerp(0.5f, 1.2f, t / 0.1f) : t < 0.2f ? MathHelper.Lerp(1.2f, 1f, (t - 0.1f) / 0.1f) : 1f;
}
