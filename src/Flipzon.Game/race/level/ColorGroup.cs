using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>One colour theme: the background picture and the road colour with its glow.</summary>
public sealed class ColorGroup
{
    public Sprite? gradientSprite;
    /// <summary>RGBA, channels 0..1.</summary>
    public Vector4 roadColor = Vector4.One;
    public float emissionIntensity = 1f;
    /// <summary>The background's top and bottom colours (the gradient picture is drawn from them).</summary>
    public Color skyTop;
    public Color skyBottom;
}
