using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The road pieces of a level as polylines (world units, x rising), with height look-ups.</summary>
public sealed class TrackProfile
{
    private readonly Vector2[][] _pieces;

    public TrackProfile(Vector2[][] pieces) => _pieces = pieces;

    public IReadOnlyList<Vector2[]> Pieces => _pieces;

    /// <summary>The highest road surface at <paramref name="x"/> that is not above <paramref name="maxY"/>, or null over a gap.</summary>
    public float? SurfaceBelow(float x, float maxY = float.PositiveInfinity)
    {
        float? best = null;
        foreach (var p in _pieces)
        {
            if (x < p[0].X || x > p[^1].X) continue;
            int lo = 0, hi = p.Length - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (p[mid].X <= x) lo = mid; else hi = mid;
            }
            var a = p[lo];
            var b = p[hi];
            float t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
            float y = a.Y + (b.Y - a.Y) * t;
            if (y <= maxY + 1e-3f && (best == null || y > best)) best = y;
        }
        return best;
    }

    /// <summary>Slope angle in degrees of the surface at <paramref name="x"/> below <paramref name="maxY"/> (0 when none).</summary>
    public float SlopeAt(float x, float maxY = float.PositiveInfinity)
    {
        var a = SurfaceBelow(x - 0.5f, maxY);
        var b = SurfaceBelow(x + 0.5f, maxY);
        if (a == null || b == null) return 0f;
        return MathHelper.ToDegrees(MathF.Atan2(b.Value - a.Value, 1f));
    }
}
