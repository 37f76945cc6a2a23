using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.LevelGen;

/// <summary>Lays the road left to right as polylines and collects the track objects placed along it.</summary>
internal sealed class TrackWriter
{
    private const float PointSpacing = 0.8f;

    private List<Vector2> _current = new();

    public TrackWriter(float x, float y) => StartPiece(x, y);

    public List<List<Vector2>> Pieces { get; } = new();
    public List<TrackObjectFile> Objects { get; } = new();
    public float X { get; private set; }
    public float Y { get; private set; }

    public void StartPiece(float x, float y)
    {
        _current = new List<Vector2> { new(x, y) };
        Pieces.Add(_current);
        X = x;
        Y = y;
    }

    private void Point(float x, float y)
    {
        if (x <= X + 0.05f) return;
        _current.Add(new Vector2(x, y));
        X = x;
        Y = y;
    }

    public void Flat(float length) => Eased(length, 0f);

    /// <summary>A smooth rise or fall of <paramref name="dy"/> over <paramref name="length"/>, level at both ends.</summary>
    public void Eased(float length, float dy)
    {
        float x0 = X, y0 = Y;
        int n = Math.Max(1, (int)MathF.Ceiling(length / PointSpacing));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            Point(x0 + length * t, y0 + dy * (0.5f - 0.5f * MathF.Cos(MathF.PI * t)));
        }
    }

    public void Hills(float length, float amplitude, float wavelength)
    {
        float x0 = X, y0 = Y;
        int n = Math.Max(1, (int)MathF.Ceiling(length / PointSpacing));
        for (int i = 1; i <= n; i++)
        {
            float d = length * i / n;
            float fade = MathF.Min(1f, MathF.Min(d, length - d) / (wavelength * 0.5f));
            Point(x0 + d, y0 + amplitude * fade * (0.5f - 0.5f * MathF.Cos(MathHelper.TwoPi * d / wavelength)));
        }
    }

    /// <summary>A kicker from level ground: an arc up to <paramref name="angle"/> degrees, then a straight lip.</summary>
    public void Kicker(float arcLength, float angle, float straight)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(arcLength / 0.5f));
        float ds = arcLength / n;
        float x = X, y = Y;
        for (int i = 1; i <= n; i++)
        {
            float a = MathHelper.ToRadians(angle * (i - 0.5f) / n);
            x += MathF.Cos(a) * ds;
            y += MathF.Sin(a) * ds;
            Point(x, y);
        }
        float r = MathHelper.ToRadians(angle);
        Point(x + MathF.Cos(r) * straight, y + MathF.Sin(r) * straight);
    }

    /// <summary>A landing: straight down at <paramref name="angle"/> degrees, then an arc back to level.</summary>
    public void Landing(float straight, float angle, float arcLength)
    {
        float r = MathHelper.ToRadians(angle);
        Point(X + MathF.Cos(r) * straight, Y - MathF.Sin(r) * straight);
        int n = Math.Max(2, (int)MathF.Ceiling(arcLength / 0.5f));
        float ds = arcLength / n;
        float x = X, y = Y;
        for (int i = 1; i <= n; i++)
        {
            float a = MathHelper.ToRadians(angle * (1f - (i - 0.5f) / n));
            x += MathF.Cos(a) * ds;
            y -= MathF.Sin(a) * ds;
            Point(x, y);
        }
    }

    public void Add(string kind, Vector2 pos, Vector2? size = null, float rot = 0f, Action<TrackObjectFile>? set = null)
    {
        var o = new TrackObjectFile { Kind = kind, Pos = R(pos), Rot = Round(rot), Size = size is { } s ? R(s) : null };
        set?.Invoke(o);
        Objects.Add(o);
    }

    public void Gold(Vector2 at) => Add(TrackObjectKinds.Gold, at);

    /// <summary>The road height under <paramref name="x"/> on the pieces laid so far (the highest), or null.</summary>
    public float? HeightAt(float x)
    {
        float? best = null;
        foreach (var p in Pieces)
        {
            if (p.Count < 2 || x < p[0].X || x > p[^1].X) continue;
            for (int i = 0; i + 1 < p.Count; i++)
                if (x >= p[i].X && x <= p[i + 1].X)
                {
                    float t = (x - p[i].X) / (p[i + 1].X - p[i].X);
                    float y = p[i].Y + (p[i + 1].Y - p[i].Y) * t;
                    if (best == null || y > best) best = y;
                    break;
                }
        }
        return best;
    }

    /// <summary>The level file of the road and objects laid, points rounded to the stored precision.</summary>
    public LevelFile ToLevelFile(int id, Vector2 start, Vector2 finish) => new()
    {
        Id = id,
        Version = 1,
        Start = R(start),
        Finish = R(finish),
        Road = Pieces.Select(p => new RoadPieceFile { Points = p.Select(R).ToArray() }).ToList(),
        Objects = Objects,
    };

    public static float Round(float v) => MathF.Round(v * 1000f) / 1000f;
    public static float[] R(Vector2 v) => new[] { Round(v.X), Round(v.Y) };
}
