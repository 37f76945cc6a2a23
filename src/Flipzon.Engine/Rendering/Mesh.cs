using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex colours in the owning object's local space. Game code builds them
/// (road pieces with depth, coins, car bodies); the host uploads and draws them as they are.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Color[] colors, int[] indices)
    {
        if (positions.Length != colors.Length) throw new ArgumentException("One colour per vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.");
        Positions = positions;
        Colors = colors;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    /// <summary>Bumped when the arrays were changed in place, so the host re-uploads.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
