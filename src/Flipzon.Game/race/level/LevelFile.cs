using System.Text.Json.Serialization;

namespace Flipzon.Game.Race;

/// <summary>
/// A level template as stored in Resources/Levels: the road as polylines and the track objects, world units.
/// Points are [x, y] pairs; rotations are degrees.
/// </summary>
public sealed class LevelFile
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("version")] public int Version { get; set; } = 1;
    [JsonPropertyName("start")] public float[]? Start { get; set; }
    [JsonPropertyName("finish")] public float[]? Finish { get; set; }
    [JsonPropertyName("road")] public List<RoadPieceFile>? Road { get; set; }
    [JsonPropertyName("objects")] public List<TrackObjectFile>? Objects { get; set; }
}

public sealed class RoadPieceFile
{
    [JsonPropertyName("points")] public float[][]? Points { get; set; }
}

/// <summary>One track object; which fields matter depends on <see cref="Kind"/> (see <see cref="TrackObjectKinds"/>).</summary>
public sealed class TrackObjectFile
{
    [JsonPropertyName("kind")] public string? Kind { get; set; }
    [JsonPropertyName("pos")] public float[]? Pos { get; set; }
    [JsonPropertyName("rot")] public float Rot { get; set; }
    [JsonPropertyName("size")] public float[]? Size { get; set; }
    [JsonPropertyName("target")] public float[]? Target { get; set; }
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("speed")] public float Speed { get; set; }
    [JsonPropertyName("limit")] public int Limit { get; set; }
    [JsonPropertyName("torque")] public float Torque { get; set; }
    [JsonPropertyName("part")] public int Part { get; set; }
    [JsonPropertyName("hazard")] public bool Hazard { get; set; }
}

/// <summary>The object kinds a level file may name.</summary>
public static class TrackObjectKinds
{
    public const string Gold = "gold";
    public const string Finish = "finish";
    public const string Booster = "booster";
    public const string Spikes = "spikes";
    public const string Block = "block";
    public const string Mover = "mover";
    public const string Rotater = "rotater";
    public const string Spinner = "spinner";
    public const string CheckPoint = "checkpoint";
    public const string Tutorial = "tutorial";
    public const string Fireworks = "fireworks";

    public static readonly string[] All = { Gold, Finish, Booster, Spikes, Block, Mover, Rotater, Spinner, CheckPoint, Tutorial, Fireworks };
}
