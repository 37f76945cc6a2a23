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
    /// <summary>No track reaches this far from the origin (units).</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>No car on any track moves this fast (units per second).</summary>
    public const float MaxSampleSpeed = 100f;
    /// <summary>How far a car can get from one sample to the next (one second).</summary>
    public const float MaxSampleStep = MaxSampleSpeed * Car.TransformSaveInterval * GameClock.FixedDeltaTime;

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
        int plausible = PlausibleSamples(recordDto, _usableSamples, car.Body.Position);
        if (plausible < _usableSamples)
        {
            Log.Warning($"Replay: sample {plausible} of {_usableSamples} is off the track; the car goes on from there by its input alone");
            _usableSamples = plausible;
        }
    }

    /// <summary>How many samples from the first are believable: inside the world, below any car's speed, and each
    /// within a second's drive of the one before (the first of <paramref name="start"/>, where the car stands).
    /// Judged before the race, so a replay never depends on how far its car has drifted.</summary>
    public static int PlausibleSamples(RecordDTO r, int count, Vector2 start)
    {
        const float s = RecordDTO.PositionScale;
        var previous = start;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(r.posX[i] / s, r.posY[i] / s);
            var v = new Vector2(r.velX[i] / s, r.velY[i] / s);
            if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || v.Length() > MaxSampleSpeed) return i;
            if (Vector2.Distance(p, previous) > MaxSampleStep) return i;
            previous = p;
        }
        return count;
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
        body.Position = new Vector2(r.posX[i] / RecordDTO.PositionScale, r.posY[i] / RecordDTO.PositionScale);
        body.Velocity = new Vector2(r.velX[i] / RecordDTO.PositionScale, r.velY[i] / RecordDTO.PositionScale);
        body.Rotation = r.rot[i] / RecordDTO.RotationScale;
    }
}
