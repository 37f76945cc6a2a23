using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float EndSize;
    public Color StartColor;
    public Color EndColor;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
    public readonly float Size => MathHelper.Lerp(StartSize, EndSize, Life01);
    public readonly Color Color => Color.Lerp(StartColor, EndColor, Life01);
}

/// <summary>
/// Fixed-capacity particles simulated in world space (exhaust, explosions, confetti, coin sparkles).
/// The host draws each live particle as a camera-facing square.
/// </summary>
public class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;

    public int Capacity
    {
        get => _particles.Length;
        set { if (value != _particles.Length) { Array.Resize(ref _particles, value); _count = Math.Min(_count, value); } }
    }

    public Vector3 Gravity { get; set; }
    public float Drag { get; set; }
    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    /// <summary>Draw with additive blending (glows, sparks).</summary>
    public bool Additive { get; set; }

    /// <summary>Adds one particle; when full, the oldest is replaced.</summary>
    public void Emit(in Particle p)
    {
        if (_count < _particles.Length) _particles[_count++] = p;
        else
        {
            int oldest = 0;
            for (int i = 1; i < _count; i++) if (_particles[i].Age > _particles[oldest].Age) oldest = i;
            _particles[oldest] = p;
        }
    }

    public void Clear() => _count = 0;

    protected internal override void Update() => Simulate(Time.Delta);

    public void Simulate(float dt)
    {
        float damp = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
        }
    }
}
