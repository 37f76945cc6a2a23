using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The root of a loaded level: its number, layout version, moving parts, finish and road.</summary>
public sealed class Level : Component
{
    public int Id { get; set; }
    public int Version { get; set; } = 1;
    public List<Rotater> RotaterList { get; } = new();
    public List<Mover> MoverList { get; } = new();
    /// <summary>Where the finish is; the minimap measures progress towards it.</summary>
    public Transform? FinishLine { get; set; }
    /// <summary>Where the car starts on this track.</summary>
    public Vector2 StartPoint { get; set; }
    /// <summary>The road surfaces, for anything that needs to know what lies ahead.</summary>
    public TrackProfile Track { get; set; } = new(Array.Empty<Vector2[]>());
    /// <summary>One call per gold piece of this level picked; the race listens to the level it races.</summary>
    public GameEvent OnGoldPicked { get; } = new();

    /// <summary>Starts the movers and rotaters (at the tap to play).</summary>
    public void StartMovingParts()
    {
        foreach (var r in RotaterList) r.StartRotate();
        foreach (var m in MoverList) m.StartMove();
    }
}
