using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Effects;

/// <summary>
/// A particle effect that can be played and stopped: a burst when it starts, then a steady rate while it plays
/// (for <see cref="Duration"/> seconds, or until stopped when looping). Particles leave from the object's position.
/// Its random numbers are its own and seeded, so two runs of the same race look the same.
/// </summary>
public sealed class EffectParticles : ParticleSystem
{
    private uint _rng = 0x9E3779B9u;
    private float _emitDebt;
    private float _playTime;

    public bool IsPlaying { get; private set; }
    public int Burst { get; set; }
    public float Rate { get; set; }
    public bool Looping { get; set; }
    public float Duration { get; set; } = 0.5f;
    public Vector3 BaseVelocity { get; set; }
    public float Spread { get; set; } = 1f;
    public float SpawnRadius { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; } = 0.02f;
    public Color[] Colors { get; set; } = { Color.White };
    public Color EndColor { get; set; } = new(255, 255, 255, 0);
    /// <summary>Velocity of the object emitting (the car), added to new particles; the owner keeps it current.</summary>
    public Vector3 InheritVelocity { get; set; }

    public uint Seed { set => _rng = value == 0 ? 1u : value; }

    public void Play()
    {
        if (IsPlaying && Looping) return;
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        for (int i = 0; i < Burst; i++) EmitOne();
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays this object's effects and its children's.</summary>
    public static void PlayAll(GameObject? root) => ForAll(root, static p => p.Play());

    public static void StopAll(GameObject? root) => ForAll(root, static p => p.Stop());

    private static void ForAll(GameObject? root, Action<EffectParticles> action)
    {
        if (root == null) return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is EffectParticles p) action(p);
        for (int i = 0; i < root.Transform.ChildCount; i++) ForAll(root.Transform.GetChild(i).GameObject, action);
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        if (IsPlaying)
        {
            _playTime += dt;
            _emitDebt += Rate * dt;
            while (_emitDebt >= 1f) { EmitOne(); _emitDebt -= 1f; }
            if (!Looping && _playTime >= Duration) IsPlaying = false;
        }
        Simulate(dt);
    }

    private void EmitOne()
    {
        var origin = Transform.Position;
        var jitter = new Vector3(Signed(), Signed(), Signed() * 0.5f);
        var p = new Particle
        {
            Position = origin + jitter * SpawnRadius,
            Velocity = BaseVelocity + InheritVelocity + new Vector3(Signed(), Signed(), Signed()) * Spread,
            Lifetime = Lifetime * (0.7f + 0.6f * Unit()),
            StartSize = StartSize,
            EndSize = EndSize,
            StartColor = Colors[(int)(Unit() * Colors.Length) % Colors.Length],
            EndColor = EndColor,
        };
        Emit(p);
    }

    private float Unit()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private float Signed() => Unit() * 2f - 1f;
}
