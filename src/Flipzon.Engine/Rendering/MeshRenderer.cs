using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

/// <summary>Draws a <see cref="Mesh"/> at the object's transform, multiplied by a tint, plus an emissive colour.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>Multiplies the vertex colours (alpha fades the whole mesh).</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Added to the lit colour, for glowing roads and pads.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Transparent meshes are drawn after opaque ones, back to front.</summary>
    public bool Transparent { get; set; }
}
