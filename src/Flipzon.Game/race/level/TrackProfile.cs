using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The road pieces of a level as polylines (world units, x rising), with height look-ups.</summary>
public sealed class TrackProfile
{
    private const float BucketWidth = 8f;

    private readonly Vector2[][] _pieces;
    private readonly float _minX;
    /// <summary>For each stretch of <see cref="BucketWidth"/> units, the pieces that reach into it.</summary>
    private readonly int[][] _buckets;
    private readonly int _bucketCount;

    public TrackProfile(Vector2[][] pieces)
    {
        _pieces = pieces;
        if (pieces.Length == 0) { _buckets = Array.Empty<int[]>(); return; }
        _minX = pieces.Min(p => p[0].X);
        float maxX = pieces.Max(p => p[^1].X);
        _bucketCount = (int)((maxX - _minX) / BucketWidth) + 1;
        var lists = new List<int>[_bucketCount];
        for (int b = 0; b < _bucketCount; b++) lists[b] = new List<int>();
        for (int i = 0; i < pieces.Length; i++)
        {
            int from = Bucket(pieces[i][0].X), to = Bucket(pieces[i][^1].X);
            for (int b = from; b <= to; b++) lists[b].Add(i);
        }
        _buckets = lists.Select(l => l.ToArray()).ToArray();
    }

    private int Bucket(float x) => Math.Clamp((int)((x - _minX) / BucketWidth), 0, _bucketCount - 1);

    public IReadOnlyList<Vector2[]> Pieces => _pieces;

    /// <summary>The highest road surface at <paramref name="x"/> that is not above <paramref name="maxY"/>, or null over a gap.</summary>
    public float? SurfaceBelow(float x, float maxY = float.PositiveInfinity)
    {
        float? best = null;
        if (_bucketCount == 0) return null;
        foreach (int index in _buckets[Bucket(x)])
        {
            var p = _pieces[index];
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
