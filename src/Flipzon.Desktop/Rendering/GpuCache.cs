using System.Runtime.CompilerServices;
using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Flipzon.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's sprites and meshes, made once and redone only when their Version changes.
/// Keyed weakly, so a sprite or mesh the game drops takes its GPU copy with it.
/// </summary>
public sealed class GpuCache
{
    private sealed class SpriteEntry { public Texture2D Texture = null!; public int Version; }
    private sealed class MeshEntry
    {
        public VertexBuffer Vertices = null!;
        public IndexBuffer Indices = null!;
        public int Version;
        public int Triangles;
        public BoundingSphere Bounds;
    }

    private readonly GraphicsDevice _device;
    private Color[] _upload = Array.Empty<Color>();
    private readonly ConditionalWeakTable<Sprite, SpriteEntry> _sprites = new();
    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();

    public GpuCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
    }

    public Texture2D White { get; }

    /// <summary>The sprite's texture, premultiplied for the premultiplied blend every pass uses.</summary>
    public Texture2D Texture(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var e) && e.Version == sprite.Version) return e.Texture;
        if (e == null) { e = new SpriteEntry(); _sprites.Add(sprite, e); }
        // A sprite redrawn every frame (a playing clip) keeps its texture; every upload goes through one buffer,
        // so a sprite seen for the first time mid-race (a flag coming into view) allocates no pixel array.
        int n = sprite.Pixels.Length;
        if (_upload.Length < n) _upload = new Color[n];
        var px = _upload;
        for (int i = 0; i < n; i++)
        {
            var c = sprite.Pixels[i];
            px[i] = Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
        }
        if (e.Texture == null || e.Texture.Width != sprite.Width || e.Texture.Height != sprite.Height)
        {
            e.Texture?.Dispose();
            e.Texture = new Texture2D(_device, sprite.Width, sprite.Height);
        }
        e.Texture.SetData(px, 0, n);
        e.Version = sprite.Version;
        return e.Texture;
    }

    public (VertexBuffer vertices, IndexBuffer indices, int triangles) Buffers(Mesh mesh)
    {
        var e = Entry(mesh);
        return (e.Vertices, e.Indices, e.Triangles);
    }

    /// <summary>A sphere around the mesh in its own space, for culling what the camera cannot see.</summary>
    public BoundingSphere Bounds(Mesh mesh) => Entry(mesh).Bounds;

    private MeshEntry Entry(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version && e.Vertices.VertexCount == Math.Max(1, mesh.Positions.Length))
            return e;
        if (e == null) { e = new MeshEntry(); _meshes.Add(mesh, e); }
        e.Vertices?.Dispose();
        e.Indices?.Dispose();
        var v = new VertexPositionColor[mesh.Positions.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new VertexPositionColor(mesh.Positions[i], mesh.Colors[i]);
        e.Vertices = new VertexBuffer(_device, VertexPositionColor.VertexDeclaration, Math.Max(1, v.Length), BufferUsage.WriteOnly);
        if (v.Length > 0) e.Vertices.SetData(v);
        e.Indices = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Math.Max(3, mesh.Indices.Length), BufferUsage.WriteOnly);
        if (mesh.Indices.Length > 0) e.Indices.SetData(mesh.Indices);
        e.Triangles = mesh.Indices.Length / 3;
        e.Version = mesh.Version;
        e.Bounds = mesh.Positions.Length > 0 ? BoundingSphere.CreateFromPoints(mesh.Positions) : default;
        return e;
    }
}
