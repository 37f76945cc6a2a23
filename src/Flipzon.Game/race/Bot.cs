using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The reference driver. It plays through the same pointer a player uses (press and release only), deciding
/// each rendered frame from the car's state and the road ahead: full throttle on the ground; in the air it
/// predicts where and when the car lands and holds the spin just long enough to land on the wheels, going for
/// whole flips when the flight is long enough.
/// </summary>
public sealed class Bot : Component
{
    /// <summary>Air gravity the car flies under.</summary>
    private const float AirGravity = 9.81f * Car.AirGravityScale;
    private const float StepSeconds = GameClock.FixedDeltaTime;
    /// <summary>The car's lowest point below its centre when level (wheel bottoms).</summary>
    private const float Clearance = 0.36f - Cars.CarShape.Lift;
    /// <summary>How far from the road's angle a landing may be and still be fine.</summary>
    private const float LandingTolerance = 28f;

    private float _spinAcceleration = 900f; // degrees per second squared while spinning; learnt in flight
    private float _lastOmega;
    private bool _lastSpinning;
    private float? _targetAngle;

    public Car? Car { get; set; }
    public Level? Level { get; set; }
    /// <summary>Where the pointer presses (screen pixels).</summary>
    public Vector2 PressPoint { get; set; } = new(270, 600);
    public bool GoForFlips { get; set; } = true;
    public bool IsPressing { get; private set; }
    /// <summary>Angular damping of the car's body (per second).</summary>
    public float AngularDrag { get; set; } = Cars.CarShape.AngularDrag;

    protected override void Update()
    {
        if (Car == null || Level == null) return;
        bool press = Decide(Car, Level.Track);
        if (press != IsPressing)
        {
            IsPressing = press;
            GameObject.Engine.Input.SetPointer(press, PressPoint);
        }
    }

    /// <summary>Lets go of the pointer (the race is over).</summary>
    public void Release()
    {
        IsPressing = false;
        GameObject.Engine.Input.SetPointer(false, PressPoint);
    }

    private bool Decide(Car car, TrackProfile track)
    {
        if (car.IsInputBlocked) { _targetAngle = null; return false; }
        var rb = car.Body;
        float omega = rb.AngularVelocity;
        Learn(car, omega);
        bool grounded = car.TouchGroundCount > 0;
        if (grounded || car.StepsSinceGround <= Car.RotateWaitFrame)
        {
            _targetAngle = null;
            // Nose dug in on one wheel: pushing would drive it over; let it settle first.
            float relative = Wrap180(rb.Rotation - track.SlopeAt(rb.Position.X, rb.Position.Y + 0.5f));
            return !(car.TouchGroundCount == 1 && relative < -25f && omega < 0f);
        }
        if (!PredictLanding(rb.Position, rb.Velocity, track, out float t, out float slope)) t = 2.5f;
        float theta = Wrap180(rb.Rotation);
        float decay = AngularDrag > 0 ? (1f - MathF.Exp(-AngularDrag * t)) / AngularDrag : t;
        float coast = theta + omega * decay;
        // What pressing from now until landing could add at most (the spin starts with the input latency).
        float usable = MathF.Max(0f, t - 0.06f);
        float c = MathF.Max(AngularDrag, 1e-3f);
        float maxExtra = _spinAcceleration / c * (usable - (1f - MathF.Exp(-c * usable)) / c) * 0.85f;

        if (_targetAngle == null || _targetAngle.Value - coast > maxExtra + 20f)
        {
            float k0 = MathF.Ceiling((coast - LandingTolerance - slope) / 360f);
            float kMax = MathF.Floor((coast + maxExtra - slope) / 360f);
            float k = GoForFlips ? MathF.Max(k0, kMax) : k0;
            _targetAngle = slope + 360f * k;
        }
        // Stop early enough: the spin already built up keeps turning the car after release. Short of the
        // target, spinning always brings the landing closer to the wheels.
        return _targetAngle.Value - coast > 6f;
    }

    private void Learn(Car car, float omega)
    {
        bool spinning = car.IsPressing && car.TouchGroundCount == 0 && car.StepsSinceGround > Car.RotateWaitFrame + 2;
        float dt = Time.Delta;
        if (spinning && _lastSpinning && dt > 0)
        {
            float observed = (omega - _lastOmega) / dt + AngularDrag * omega;
            if (observed > 100f && observed < 5000f) _spinAcceleration = MathHelper.Lerp(_spinAcceleration, observed, 0.2f);
        }
        _lastSpinning = spinning;
        _lastOmega = omega;
    }

    /// <summary>Flies the car's centre forward until its wheels would meet the road; false when no road comes.</summary>
    public static bool PredictLanding(Vector2 p, Vector2 v, TrackProfile track, out float time, out float slope)
    {
        for (int i = 1; i <= 200; i++)
        {
            v.Y -= AirGravity * StepSeconds;
            p += v * StepSeconds;
            var ground = track.SurfaceBelow(p.X, p.Y);
            if (ground != null && p.Y - Clearance <= ground.Value)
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
