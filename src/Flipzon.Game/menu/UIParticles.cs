using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

public enum UIParticleKind
{
    /// <summary>Specks that drift down from the top and fade.</summary>
    Sand,
    /// <summary>Long beams turning slowly round the centre, pulsing in and out.</summary>
    Ray,
}

/// <summary>
/// A small particle effect on a canvas, made of a fixed set of images created up front. While
/// <see cref="IsEmitting"/> a particle that dies is born again; once it stops, the living ones play out.
/// </summary>
public class UIParticles : Component
{
    private Image[] _images = [];
    private Vector2[] _velocity = [];
    private float[] _age = [];
    private float[] _life = [];
    private float[] _spin = [];
    private Random _random = null!;

    public UIParticleKind Kind { get; set; }
    public int Count { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    /// <summary>The area particles live in (canvas units, centred on this object).</summary>
    public Vector2 Area { get; set; } = new(360f, 640f);
    public bool IsEmitting { get; set; } = true;
    /// <summary>Multiplies the passage of time for the particles.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public int Seed { get; set; } = 7;

    public int AliveCount { get; private set; }

    protected override void Awake()
    {
        _random = new Random(Seed);
        _images = new Image[Count];
        _velocity = new Vector2[Count];
        _age = new float[Count];
        _life = new float[Count];
        _spin = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var rect = UIFactory.Rect("Particle", Transform, new Vector2(0.5f, 0.5f), Vector2.Zero,
                                      Kind == UIParticleKind.Ray ? new Vector2(34f, Area.Y) : new Vector2(6f, 6f),
                                      Kind == UIParticleKind.Ray ? new Vector2(0.5f, 0f) : null);
            var image = rect.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.CornerRadius = Kind == UIParticleKind.Ray ? 0f : 3f;
            _images[i] = image;
        }
        Restart();
    }

    /// <summary>Starts emitting again from a fresh spread, at normal speed.</summary>
    public void Restart()
    {
        IsEmitting = true;
        SimulationSpeed = 1f;
        for (int i = 0; i < Count; i++)
        {
            Spawn(i);
            // Spread the ages so the effect starts full rather than in one burst.
            _age[i] = (float)_random.NextDouble() * _life[i];
        }
        AliveCount = Count;
    }

    private void Spawn(int i)
    {
        var rect = _images[i].RectTransform;
        if (Kind == UIParticleKind.Ray)
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.Transform.LocalRotation = i * 360f / Count + (float)_random.NextDouble() * 8f;
            _spin[i] = 14f;
            _life[i] = 2.5f + (float)_random.NextDouble() * 1.5f;
        }
        else
        {
            rect.AnchoredPosition = new Vector2(((float)_random.NextDouble() - 0.5f) * Area.X, Area.Y * 0.5f);
            _velocity[i] = new Vector2(((float)_random.NextDouble() - 0.5f) * 40f, -60f - (float)_random.NextDouble() * 80f);
            float size = 3f + (float)_random.NextDouble() * 5f;
            rect.SizeDelta = new Vector2(size, size);
            _spin[i] = ((float)_random.NextDouble() - 0.5f) * 360f;
            _life[i] = 2.5f + (float)_random.NextDouble() * 2.5f;
        }
        _age[i] = 0f;
        _images[i].GameObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDelta * SimulationSpeed;
        int alive = 0;
        for (int i = 0; i < Count; i++)
        {
            var image = _images[i];
            if (!image.GameObject.ActiveSelf) continue;
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                if (!IsEmitting)
                {
                    image.GameObject.SetActive(false);
                    continue;
                }
                Spawn(i);
            }
            alive++;
            float t = _age[i] / _life[i];
            var rect = image.RectTransform;
            rect.Transform.LocalRotation += _spin[i] * dt;
            if (Kind == UIParticleKind.Sand) rect.AnchoredPosition += _velocity[i] * dt;
            // Rays swell and fade over their life; sand fades out at the end.
            float alpha = Kind == UIParticleKind.Ray ? MathF.Sin(MathF.PI * t) * 0.35f : Math.Min(1f, (1f - t) * 3f);
            image.Color = Color * alpha;
        }
        AliveCount = alive;
    }
}
