using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// Re-drives an opponent car from a record: the recorded presses and releases step for step, and every 50 steps
/// the body snapped to the recorded state, so small differences of the physics never outgrow one sample interval.
/// Per step it costs one map lookup, per sample three assignments.
/// </summary>
public sealed class ReplayController : Component, IReplayController
{
    /// <summary>How far a sample may lie from where the replayed car is. A sound replay drifts far less in one
    /// interval; a sample beyond this is off the track, and the state track is cut there.</summary>
    public const float MaxSnapDistance = 30f;
    /// <summary>No car on any track moves this fast (units per second).</summary>
    public const float MaxSampleSpeed = 100f;

    private readonly Dictionary<int, bool> _inputs = new();
    private RecordDTO _record = new();
    private Car? _car;
    private int _usableSamples;

    public RecordDTO Record => _record;
    /// <summary>Samples still trusted: the record's, less any cut off at an implausible one.</summary>
    public int UsableSamples => _usableSamples;

    public void PlayRecord(RecordDTO recordDto, Car car)
    {
        _record = recordDto;
        _car = car;
        _inputs.Clear();
        // A step in both lists makes the record invalid: the map keeps what came before the first repeat.
        bool repeated = false;
        foreach (int step in recordDto.df)
            if (!_inputs.TryAdd(step, true)) { repeated = true; break; }
        if (!repeated)
            foreach (int step in recordDto.uf)
                if (!_inputs.TryAdd(step, false)) { repeated = true; break; }
        if (repeated) Log.Warning("Replay: the record repeats a step number; only the input before it is replayed");
        // Never read past the shortest sample array, whoever built the record.
        _usableSamples = Math.Min(Math.Min(Math.Min(recordDto.posX.Length, recordDto.posY.Length),
            Math.Min(recordDto.velX.Length, recordDto.velY.Length)), recordDto.rot.Length);
        if (_usableSamples != recordDto.posX.Length || _usableSamples != recordDto.rot.Length)
            Log.Warning("Replay: the record's sample arrays differ in length; only the common part is replayed");
    }

    public void SetInput(int frame)
    {
        if (_car == null || !_inputs.TryGetValue(frame, out bool press)) return;
        if (press) _car.InputDown();
        else _car.InputUp();
    }

    public void SetPosition(Rigidbody2D body, int frame)
    {
        if (frame < 1 || frame % Car.TransformSaveInterval != 0) return;
        int i = frame / Car.TransformSaveInterval - 1;
        if (i >= _usableSamples) return;
        var r = _record;
        var position = new Vector2(r.posX[i] / RecordDTO.PositionScale, r.posY[i] / RecordDTO.PositionScale);
        var velocity = new Vector2(r.velX[i] / RecordDTO.PositionScale, r.velY[i] / RecordDTO.PositionScale);
        if (Vector2.DistanceSquared(position, body.Position) > MaxSnapDistance * MaxSnapDistance
            || velocity.LengthSquared() > MaxSampleSpeed * MaxSampleSpeed)
        {
            _usableSamples = i;
            Log.Warning($"Replay: sample {i} ({position.X}, {position.Y}) is off the track; the car goes on by input alone");
            return;
        }
        body.Position = position;
        body.Velocity = velocity;
        body.Rotation = r.rot[i] / RecordDTO.RotationScale;
    }
}
