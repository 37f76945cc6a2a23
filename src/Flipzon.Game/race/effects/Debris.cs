using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Effects;

/// <summary>
/// One piece of a wrecked car in flight: a box (a body part) or a disc (a wheel), moved by a small hand-rolled
/// integrator against the road's height profile. Pieces are looks only, so they stay out of the physics world
/// that the race (and the server's re-drive of it) steps.
/// </summary>
public struct DebrisPiece
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Degrees, counter-clockwise, as the transform takes it.</summary>
    public float Angle;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    /// <summary>Half the box's width and height at angle 0; a wheel's radius in both.</summary>
    public Vector2 HalfSize;
    public bool Round;
    public bool OnGround;
    public bool Asleep;
    /// <summary>Fell through a gap in the road, out of sight for good.</summary>
    public bool Lost;
    /// <summary>Seconds it has lain almost still.</summary>
    public float Still;
}

/// <summary>
/// How the pieces settle: light air drag, a dull bounce that dies out below a small impact speed, sliding
/// friction for body parts (they topple onto a flat side), rolling for wheels, and sleep once still.
/// </summary>
public static class Debris
{
    public const float Gravity = 9.8f;
    public const float Restitution = 0.3f;
    /// <summary>Impacts slower than this do not bounce: the piece stays down instead of hopping for ever.</summary>
    public const float BounceSpeed = 0.8f;
    public const float SlideFriction = 0.7f;
    public const float RollResistance = 0.25f;
    public const float AirDrag = 0.2f;
    public const float AirSpinDrag = 0.4f;
    public const float SleepSpeed = 0.15f;
    public const float SleepSpin = 25f;
    public const float SleepSeconds = 0.3f;
    /// <summary>Longest integration step; a slow frame is cut into steps this long.</summary>
    public const float MaxStep = 1f / 120f;
    /// <summary>Falling this far below where the wreck happened means the piece went down a gap.</summary>
    public const float LostDepth = 25f;
    private const float WallClimb = 0.35f;
    private const float WallReach = 6f;

    /// <summary>Advances a piece by <paramref name="dt"/>; <paramref name="track"/> null means a flat floor at <paramref name="floor"/>.</summary>
    public static void Step(ref DebrisPiece p, TrackProfile? track, float floor, float dt)
    {
        if (p.Asleep || p.Lost || dt <= 0f) return;
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep));
        float h = dt / steps;
        for (int i = 0; i < steps && !p.Asleep && !p.Lost; i++) Substep(ref p, track, floor, h);
    }

    private static void Substep(ref DebrisPiece p, TrackProfile? track, float floor, float dt)
    {
        float oldX = p.Position.X;
        p.Velocity.Y -= Gravity * dt;
        p.Velocity *= 1f - AirDrag * dt;
        p.Spin *= 1f - AirSpinDrag * dt;
        p.Position += p.Velocity * dt;
        p.Angle += p.Spin * dt;

        float? ground = Surface(track, floor, p.Position.X, p.Position.Y);
        float slope = ground == null ? 0f : Slope(track, floor, p.Position.X, p.Position.Y);
        float extent = Extent(p, slope);
        if (IsWall(track, ground, p.Position, extent))
        {
            // The road rises like a wall ahead: knock the piece back rather than lift it up the face.
            p.Position.X = oldX;
            p.Velocity.X = -p.Velocity.X * Restitution;
            ground = Surface(track, floor, p.Position.X, p.Position.Y);
            slope = ground == null ? 0f : Slope(track, floor, p.Position.X, p.Position.Y);
            extent = Extent(p, slope);
        }
        if (ground == null || p.Position.Y - extent > ground.Value + 0.02f)
        {
            p.OnGround = false;
            p.Still = 0f;
            if (ground == null && p.Position.Y < floor - LostDepth) p.Lost = true;
            return;
        }

        // In contact: out of the road, then the velocity split along the road's normal and its surface.
        float depth = ground.Value - (p.Position.Y - extent);
        if (depth > 0f) p.Position.Y += depth;
        float rad = MathHelper.ToRadians(slope);
        var n = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        var t = new Vector2(n.Y, -n.X);
        float vn = Vector2.Dot(p.Velocity, n);
        float vt = Vector2.Dot(p.Velocity, t);
        float impact = vn < 0f ? -vn : 0f;
        vn = impact > BounceSpeed ? impact * Restitution : Math.Max(vn, 0f);
        bool landed = !p.OnGround;
        p.OnGround = vn <= 0f || impact <= BounceSpeed;

        if (p.Round)
        {
            // A wheel rolls: its spin follows its speed along the road, and rolling costs a little.
            vt = Toward(vt, 0f, RollResistance * impact);
            p.Spin = -MathHelper.ToDegrees(vt / Math.Max(0.01f, p.HalfSize.X));
        }
        else
        {
            // A part slides to a stop and tips onto its nearest flat side. The normal speed taken away this
            // step (a landing's knock, or just gravity's share while it lies) is what friction bites with.
            vt = Toward(vt, 0f, SlideFriction * impact);
            float rel = Wrap180(p.Angle - slope);
            float flat = p.HalfSize.X >= p.HalfSize.Y ? MathF.Round(rel / 180f) * 180f : MathF.Round((rel - 90f) / 180f) * 180f + 90f;
            float wanted = (flat - rel) * 8f;
            p.Spin = Toward(p.Spin, wanted, (landed ? 4000f : 1500f) * dt);
        }
        p.Velocity = n * vn + t * vt;

        bool slow = p.OnGround && p.Velocity.LengthSquared() < SleepSpeed * SleepSpeed && MathF.Abs(p.Spin) < SleepSpin;
        p.Still = slow ? p.Still + dt : 0f;
        if (p.Still >= SleepSeconds)
        {
            p.Asleep = true;
            p.Velocity = Vector2.Zero;
            p.Spin = 0f;
        }
    }

    /// <summary>
    /// The road at the piece's new place rises above it: a steep face (also the far side of a gap) that a piece
    /// flying or sliding into it would otherwise be lifted onto or fall through.
    /// </summary>
    private static bool IsWall(TrackProfile? track, float? ground, Vector2 at, float extent)
    {
        if (ground > at.Y + WallClimb) return true;
        if (track == null || ground > at.Y - extent - 1f) return false;
        return track.SurfaceBelow(at.X, at.Y + WallReach) > at.Y + WallClimb;
    }

    /// <summary>How far the piece reaches below its centre, lying at its angle on a road of the given slope.</summary>
    public static float Extent(in DebrisPiece p, float slope)
    {
        if (p.Round) return p.HalfSize.X;
        float rel = MathHelper.ToRadians(p.Angle - slope);
        return MathF.Abs(p.HalfSize.X * MathF.Sin(rel)) + MathF.Abs(p.HalfSize.Y * MathF.Cos(rel));
    }

    private static float? Surface(TrackProfile? track, float floor, float x, float y) =>
        track == null ? floor : track.SurfaceBelow(x, y + WallClimb + 1f);

    private static float Slope(TrackProfile? track, float floor, float x, float y) =>
        track == null ? 0f : track.SlopeAt(x, y + WallClimb + 1f);

    private static float Toward(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    private static float Wrap180(float degrees)
    {
        float a = (degrees + 180f) % 360f;
        if (a < 0f) a += 360f;
        return a - 180f;
    }
}
