using System.Text.Json;
using Flipzon.Engine.Resources;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>A level file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string resource, string problem, Exception? inner = null)
        : base($"Level '{resource}': {problem}", inner) => Resource = resource;

    public string Resource { get; }
}

/// <summary>Reads and checks level files. Nothing is built from a file until all of it has been checked.</summary>
public static class LevelLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static string LevelResource(int level) => "Levels/Level" + level;
    public const string TutorialResource = "Levels/TutorialLevel";

    /// <summary>Loads and checks the level file at a resource path ("Levels/Level7").</summary>
    public static LevelFile Load(string resource)
    {
        string? text;
        try { text = GameResources.LoadText(resource); }
        catch (IOException e) { throw new LevelFormatException(resource, "the file cannot be read: " + e.Message, e); }
        if (text == null) throw new LevelFormatException(resource, $"no such file under '{GameResources.Root}'.");
        return Parse(resource, text);
    }

    public static LevelFile Parse(string resource, string json)
    {
        LevelFile? file;
        try { file = JsonSerializer.Deserialize<LevelFile>(json, Options); }
        catch (JsonException e) { throw new LevelFormatException(resource, "malformed JSON: " + e.Message, e); }
        if (file == null) throw new LevelFormatException(resource, "the file holds no level.");
        Check(resource, file);
        return file;
    }

    // One options object for every call: each new one builds its type metadata afresh.
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = false };

    public static string Serialize(LevelFile file) => JsonSerializer.Serialize(file, WriteOptions);

    private static void Check(string resource, LevelFile f)
    {
        void Fail(string problem) => throw new LevelFormatException(resource, problem);
        if (f.Version < 1) Fail($"version {f.Version} is not a layout version (1 or more).");
        Point(resource, f.Start, "start");
        Point(resource, f.Finish, "finish");
        if (f.Road == null || f.Road.Count == 0) Fail("it has no road.");
        for (int i = 0; i < f.Road!.Count; i++)
        {
            var pts = f.Road[i].Points;
            if (pts == null || pts.Length < 2) Fail($"road piece {i} needs at least 2 points.");
            for (int k = 0; k < pts!.Length; k++)
            {
                Point(resource, pts[k], $"road piece {i} point {k}");
                if (k > 0 && pts[k][0] <= pts[k - 1][0]) Fail($"road piece {i} point {k} does not go forward (x must rise).");
            }
        }
        var objects = f.Objects ?? new List<TrackObjectFile>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            string what = $"object {i} ({o.Kind ?? "no kind"})";
            if (o.Kind == null || Array.IndexOf(TrackObjectKinds.All, o.Kind) < 0)
                Fail($"{what}: unknown kind; known kinds are {string.Join(", ", TrackObjectKinds.All)}.");
            Point(resource, o.Pos, what + " pos");
            if (NeedsSize(o.Kind!)) Size(resource, o.Size, what);
            switch (o.Kind)
            {
                case TrackObjectKinds.Mover:
                    Point(resource, o.Target, what + " target");
                    if (!(o.Time > 0)) Fail($"{what}: time must be above 0 seconds.");
                    break;
                case TrackObjectKinds.Tutorial:
                    if (o.Part < 1 || o.Part > 3) Fail($"{what}: part must be 1, 2 or 3.");
                    break;
            }
        }
    }

    private static bool NeedsSize(string kind) => kind is TrackObjectKinds.Finish or TrackObjectKinds.Booster or TrackObjectKinds.Spikes
        or TrackObjectKinds.Block or TrackObjectKinds.Mover or TrackObjectKinds.Rotater or TrackObjectKinds.Spinner or TrackObjectKinds.Tutorial;

    private static void Point(string resource, float[]? p, string what)
    {
        if (p == null || p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
            throw new LevelFormatException(resource, $"{what} must be a point [x, y].");
    }

    private static void Size(string resource, float[]? s, string what)
    {
        if (s == null || s.Length != 2 || !(s[0] > 0) || !(s[1] > 0) || !float.IsFinite(s[0]) || !float.IsFinite(s[1]))
            throw new LevelFormatException(resource, $"{what}: size must be [width, height], both above 0.");
    }

    internal static Vector2 V(float[] p) => new(p[0], p[1]);
}
