using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>Re-drives a car from a recorded run (the online race supplies it).</summary>
public interface IReplayController
{
    void PlayRecord(RecordDTO recordDto, Car car);
    /// <summary>Applies the recorded input for step <paramref name="frame"/> since the start (calls InputDown/InputUp).</summary>
    void SetInput(int frame);
    /// <summary>Snaps the body to the recorded state of step <paramref name="frame"/>.</summary>
    void SetPosition(Rigidbody2D body, int frame);
}

/// <summary>The floating "+10" texts over the car, pooled by the HUD.</summary>
public interface IFlipScoreTexts
{
    /// <summary>Takes one text and returns it, so the pool holds one before the first flip.</summary>
    void Warm();
    void Show(int value, Vector2 position);
    /// <summary>A word over the car with no score ("PERFECT" on a clean landing after a flip).</summary>
    void ShowCallout(string word, Vector2 position);
}

/// <summary>The name label floating over a car in an online race.</summary>
public interface ICarIndicator
{
    void ShowIndicator();
}

/// <summary>A car's physics values, looked up from its configuration when it starts.</summary>
public readonly record struct CarTuning(float Speed, float Acceleration, float BoostForce, float BoostStorage)
{
    public static readonly CarTuning Default = new(14f, 350f, 1.15f, 1f);
}

public interface ICarTuningSource
{
    CarTuning GetCarTuning(int carId);
}

/// <summary>A state sample published every 50 steps for the recorder.</summary>
public readonly record struct CarTransformSample(Vector2 Position, Vector2 Velocity, float Rotation);
