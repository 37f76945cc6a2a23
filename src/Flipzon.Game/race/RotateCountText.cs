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
    /// <summary>Keeps this far (a share of the screen) from the left, right, top and bottom edges; the top leaves room
    /// for the HUD, the bottom for the banner.</summary>
    public const float EdgeMargin = 0.02f, TopMargin = 0.86f, BottomMargin = 0.1f;

    private Vector3 _start;
    private float _age = -1f;
    private float _rise = RiseUnits;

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
        _rise = RiseUnits;
        _age = 0f;
        Apply(0f);
    }

    /// <summary>
    /// A word alone on the small line (no score), under the car: the jump's last flip text is usually still
    /// rising over it, and the two must not cover each other.
    /// </summary>
    public void InitCallout(string word, Vector2 position)
    {
        Text.Value = "";
        if (Trick != null)
        {
            Trick.Value = word;
            Trick.Color = CalloutColor;
        }
        else Text.Value = word;
        _start = new Vector3(position.X, position.Y - CalloutDrop, 0f);
        _rise = CalloutRise;
        _age = 0f;
        Apply(0f);
    }

    /// <summary>How far under the car a callout's box sits (its word shows on the box's top line), and its rise.</summary>
    public const float CalloutDrop = 1.2f, CalloutRise = 0.3f;

    public static readonly Color CalloutColor = new(140, 255, 160);

    /// <summary>"+N"; flip scores are multiples of ten, so all but absurd jumps take a made label.</summary>
    internal static string Label(int value)
    {
        int i = value / 10 - 1;
        return value % 10 == 0 && i >= 0 && i < Labels.Length ? Labels[i] : "+" + value;
    }

    /// <summary>The trick's name for the flip count of a jump (the score is ten a flip).</summary>
    internal static string TrickName(int flips) => Tricks[Math.Clamp(flips, 1, Tricks.Length) - 1];

    // After the camera has followed the car this frame, so a text left behind by a fast car keeps up with the view.
    protected override void LateUpdate()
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
        Transform.Position = KeptInView(_start + new Vector3(0f, _rise * t, 0f), scale);
        Transform.SetScale(scale);
        float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        Text.Alpha = alpha;
        if (Trick != null) Trick.Alpha = alpha;
    }

    /// <summary>
    /// Moves the text's centre so its whole box shows, measured through the race camera. A text left far behind
    /// (even behind the camera's plane, as the view is oblique) is brought to the edge in viewport terms, then put
    /// back on its own plane; the box's size on screen is measured again where it lands, a few rounds.
    /// </summary>
    private Vector3 KeptInView(Vector3 centre, float scale)
    {
        var cam = Pool?.Camera?.Camera;
        if (cam == null) return centre;
        var half = RotateCountTextPool.Size * 0.5f * scale;
        var inverseView = Matrix.Invert(cam.View);
        var eye = inverseView.Translation;
        for (int round = 0; round < 4; round++)
        {
            // The box's reach on screen: the oblique view slants it, so all four corners count.
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            bool behind = false;
            for (int k = 0; k < 4; k++)
            {
                var c = cam.WorldToViewportPoint(centre + new Vector3((k & 1) == 0 ? -half.X : half.X, k < 2 ? -half.Y : half.Y, 0f));
                behind |= c.Z <= 0f;
                minX = Math.Min(minX, c.X); maxX = Math.Max(maxX, c.X);
                minY = Math.Min(minY, c.Y); maxY = Math.Max(maxY, c.Y);
            }
            float hw, hh;
            Vector2 at, offset;
            if (behind)
            {
                // No screen size to measure here: aim at the edge on its side, measure there next round.
                at = new Vector2(centre.X < eye.X ? 0f : 1f, 0.5f);
                hw = hh = 0f;
                offset = Vector2.Zero;
            }
            else
            {
                var mid = cam.WorldToViewportPoint(centre);
                at = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
                offset = new Vector2(mid.X, mid.Y) - at;
                hw = (maxX - minX) * 0.5f;
                hh = (maxY - minY) * 0.5f;
            }
            var wanted = new Vector2(
                Math.Clamp(at.X, EdgeMargin + hw, Math.Max(EdgeMargin + hw, 1f - EdgeMargin - hw)),
                Math.Clamp(at.Y, BottomMargin + hh, Math.Max(BottomMargin + hh, TopMargin - hh)));
            if (!behind && MathF.Abs(wanted.X - at.X) < 1e-4f && MathF.Abs(wanted.Y - at.Y) < 1e-4f) break;
            if (OnPlane(cam, inverseView, eye, wanted + offset, centre.Z) is not Vector3 moved) break;
            centre = moved;
        }
        return centre;
    }

    /// <summary>Where the camera's ray through a viewport point meets the plane z = <paramref name="z"/> (null if it never does).</summary>
    private static Vector3? OnPlane(Flipzon.Engine.Rendering.Camera cam, in Matrix inverseView, Vector3 eye, Vector2 viewport, float z)
    {
        var projection = cam.Projection;
        var direction = Vector3.TransformNormal(
            new Vector3((viewport.X * 2f - 1f) / projection.M11, (viewport.Y * 2f - 1f) / projection.M22, -1f), inverseView);
        if (MathF.Abs(direction.Z) < 1e-6f) return null;
        float t = (z - eye.Z) / direction.Z;
        if (t <= 0f) return null;
        return eye + direction * t;
    }

    /// <summary>Pops up past its size in the first tenth of its life and settles in the next.</summary>
    private static float PopScale(float t) =>
        t < 0.1f ? MathHelper.Lerp(0.5f, 1.2f, t / 0.1f) : t < 0.2f ? MathHelper.Lerp(1.2f, 1f, (t - 0.1f) / 0.1f) : 1f;
}
