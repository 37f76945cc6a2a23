using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The material every road piece shares, so one change recolours the whole track. Properties are set by name
/// ("_Color", "_EmissionColor"); the renderers take the colour as tint and a share of the emission as glow.
/// </summary>
public sealed class RoadMaterial
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    /// <summary>How much of the emission colour the road adds to its lit colour.</summary>
    public const float GlowShare = 0.2f;

    private readonly List<MeshRenderer> _renderers = new();

    public Vector4 Color { get; private set; } = Vector4.One;
    public Vector4 EmissionColor { get; private set; }

    public void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        Apply(r);
    }

    public void Remove(MeshRenderer r)
    {
        // By reference: List.Remove would build the type's default comparer on first use, mid-race when the
        // previous level goes.
        for (int i = _renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_renderers[i], r)) { _renderers.RemoveAt(i); return; }
    }

    public void SetColor(string name, Vector4 value)
    {
        if (name != ColorProperty) throw new ArgumentException($"Road material has no colour property '{name}'.", nameof(name));
        Color = value;
        foreach (var r in _renderers) Apply(r);
    }

    public void SetVector(string name, Vector4 value)
    {
        if (name != EmissionProperty) throw new ArgumentException($"Road material has no vector property '{name}'.", nameof(name));
        EmissionColor = value;
        foreach (var r in _renderers) Apply(r);
    }

    private void Apply(MeshRenderer r)
    {
        r.Tint = new Color(Color);
        var e = EmissionColor * GlowShare;
        r.Emission = new Color(Math.Clamp(e.X, 0, 1), Math.Clamp(e.Y, 0, 1), Math.Clamp(e.Z, 0, 1));
    }

    /// <summary>Linear to gamma (sRGB) for an intensity.</summary>
    public static float LinearToGamma(float v)
    {
        if (v <= 0f) return 0f;
        if (v <= 0.0031308f) return v * 12.92f;
        return 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
    }
}
