using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The reference driver's mind. Asked once per rendered frame, it says whether to hold the pointer (press and
/// release are all a player has), deciding from the car's state and the road ahead: full throttle on the ground;
/// in the air it predicts where and when the car lands and holds the spin just long enough to land on the
/// wheels, going for whole flips when the flight is long enough.
/// </summary>
public sealed class Bot
{
    /// <summary>Air gravity the car flies under.</summary>
    private const float AirGravity = 9.81f * Car.AirGravityScale;
    private const float StepSeconds = GameClock.FixedDeltaTime;
    /// <summary>The car's lowest point below its centre when level (wheel bottoms).</summary>
    private const float Clearance = 0.36f - Cars.CarShape.Lift;
    /// <summary>How far from the road's angle a landing may be and still be fine.</summary>
    private const float LandingTolerance = 40f;
    /// <summary>A landing this close to the road's angle needs no correction.</summary>
    private const float UprightWindow = 8f;
    /// <summary>How far the car's corners reach from its centre.</summary>
    private const float TurningReach = 0.8f;
    /// <summary>Flights shorter than this are not worth a flip.</summary>
    private const float MinFlipFlight = 0.7f;

    private float _spinAcceleration = 900f; // degrees per second squared while spinning; learnt in flight
    private float _lastOmega;
    private bool _lastSpinning;

    private static readonly TrackProfile NoTrack = new(Array.Empty<Vector2[]>());

    public bool GoForFlips { get; set; } = true;
    /// <summary>Angular damping of the car's body (per second).</summary>
    public float AngularDrag { get; set; } = Cars.CarShape.AngularDrag;

    /// <summary>Whether to hold the pointer this frame.</summary>
    public bool ShouldPress(Car car, Level? level) => Decide(car, level?.Track ?? NoTrack, Time.Delta);

    private bool Decide(Car car, TrackProfile track, float dt)
    {
        if (car.IsInputBlocked) return false;
        var rb = car.Body;
        float omega = rb.AngularVelocity;
        Learn(car, omega, dt);
        bool grounded = car.TouchGroundCount > 0;
        if (grounded || car.StepsSinceGround <= Car.RotateWaitFrame)
        {
            // Nose dug in on one contact: pushing only drives it into the road (or over); let it settle first.
            float relative = Wrap180(rb.Rotation - track.SlopeAt(rb.Position.X, rb.Position.Y + 0.5f));
            return !(car.TouchGroundCount == 1 && relative < -25f);
        }
        if (!PredictLanding(rb.Position, rb.Velocity, track, Clearance, out float t, out float slope)) t = 2.5f;
        // A turning car reaches further than its wheels: plan flips against the earliest touch of any corner.
        if (!PredictLanding(rb.Position, rb.Velocity, track, TurningReach, out float early, out _)) early = 2.5f;
        float theta = Wrap180(rb.Rotation);
        float decay = AngularDrag > 0 ? (1f - MathF.Exp(-AngularDrag * t)) / AngularDrag : t;
        float coast = theta + omega * decay;
        // What pressing from now until landing could add at most (the spin starts with the input latency).
        float usable = MathF.Max(0f, early - 0.06f);
        float c = MathF.Max(AngularDrag, 1e-3f);
        float maxExtra = _spinAcceleration / c * (usable - (1f - MathF.Exp(-c * usable)) / c) * 0.85f;

        // Where the car would land if let go now, against the road's angle there (the spin built up keeps
        // turning it after release), and how far it must still turn forward to land upright.
        float error = Wrap180(coast - slope);
        float toUpright = error > 0f ? 360f - error : -error;
        bool flipsWorthIt = GoForFlips && early > MinFlipFlight;
        if (toUpright <= maxExtra)
        {
            if (MathF.Abs(error) <= UprightWindow) return flipsWorthIt && toUpright + 360f <= maxExtra;
            if (error < 0f) return true;
            return flipsWorthIt || error > LandingTolerance;
        }
        // Too late to come round: turn only when the landing would be bad anyway.
        return error < -LandingTolerance || error > CarTopPart.RoofMinAngle;
    }

    private void Learn(Car car, float omega, float dt)
    {
        bool spinning = car.IsPressing && car.TouchGroundCount == 0 && car.StepsSinceGround > Car.RotateWaitFrame + 2;
        if (spinning && _lastSpinning && dt > 0)
        {
            float observed = (omega - _lastOmega) / dt + AngularDrag * omega;
            if (observed > 100f && observed < 5000f) _spinAcceleration = MathHelper.Lerp(_spinAcceleration, observed, 0.2f);
        }
        _lastSpinning = spinning;
        _lastOmega = omega;
    }

    /// <summary>Flies the car's centre forward until it comes within <paramref name="clearance"/> of the road; false when no road comes.</summary>
    public static bool PredictLanding(Vector2 p, Vector2 v, TrackProfile track, float clearance, out float time, out float slope)
    {
        for (int i = 1; i <= 200; i++)
        {
            v.Y -= AirGravity * StepSeconds;
            p += v * StepSeconds;
            var ground = track.SurfaceBelow(p.X, p.Y);
            if (ground != null && p.Y - clearance <= ground.Value)
            {
                time = i * StepSeconds;
                slope = track.SlopeAt(p.X, p.Y);
                return true;
            }
        }
        time = 4f;
        slope = 0f;
        return false;
    }

    private static float Wrap180(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }
}
