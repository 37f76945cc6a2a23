/*
 * Draw renders one frame in a fixed sequence: the background first, then a walk over the active
 * and persistent scenes, then the sorted lists that walk filled. Collect empties and refills four
 * list fields, which keep their capacity from frame to frame, and the draw methods reuse vertex
 * arrays in the same way, so one Draw must end before another starts. The frustum has to hold the
 * current view and projection before Collect runs, because InView tests meshes against it. Draw
 * sets the blend and depth states between passes, and DrawMesh and DrawSprite rely on them rather
 * than setting their own.
 */
using System.Runtime.InteropServices;
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Flipzon.Desktop.Rendering;

/// <summary>
/// Draws the world through the engine's main camera: the background gradient, opaque meshes, sprites by
/// sorting order, transparent meshes back to front, then particles as camera-facing squares.
/// Meshes are unlit: their vertex colours carry the shading, the tint multiplies them and the emission brightens
/// them (BasicEffect without lighting adds emission to the tint before the vertex colour multiplies it).
/// Read-only: it never changes the scene.
/// </summary>
public sealed class WorldRenderer
{
    private readonly GraphicsDevice _device;
    private readonly GpuCache _cache;
    private readonly BasicEffect _meshEffect;
    private readonly BasicEffect _texturedEffect;
    private readonly BasicEffect _backgroundEffect;
    private readonly Texture2D _dot;
    private readonly BoundingFrustum _frustum = new(Matrix.Identity);
    // Sized for the most crowded level's view, so a race that brings more into view does not grow them.
    private readonly List<(MeshRenderer r, float depth)> _opaque = new(512);
    private readonly List<(MeshRenderer r, float depth)> _transparent = new(512);
    /// <summary>
    /// The index is the sprite's place in the walk. It breaks ties in SortingOrder, because a span
    /// sort is unstable and equal sprites could otherwise swap places between frames.
    /// </summary>
    private readonly List<(SpriteRenderer r, int index)> _sprites = new(128);
    private readonly List<ParticleSystem> _particles = new(64);
    private readonly VertexPositionColor[] _background = new VertexPositionColor[4];
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[6];
    /// <summary>
    /// Six vertices per particle, so 256 particles fit at first. DrawParticles replaces the array
    /// when a system needs more and never shrinks it.
    /// </summary>
    private VertexPositionColorTexture[] _particleVerts = new VertexPositionColorTexture[6 * 256];
    // Comparisons, not comparers: List.Sort with a comparer makes a new delegate on every call.
    private static readonly Comparison<(SpriteRenderer r, int index)> SpriteOrder = (a, b) =>
        a.r.SortingOrder != b.r.SortingOrder ? a.r.SortingOrder.CompareTo(b.r.SortingOrder) : a.index.CompareTo(b.index);
    /// <summary>
    /// Blending mixes a surface with what is already drawn behind it, so the larger depth must come
    /// first.
    /// </summary>
    private static readonly Comparison<(MeshRenderer r, float depth)> FarFirst = (a, b) => b.depth.CompareTo(a.depth);
    // Opaque meshes near first: the depth test then skips the hidden parts of the scenery behind the track.
    private static readonly Comparison<(MeshRenderer r, float depth)> NearFirst = (a, b) => a.depth.CompareTo(b.depth);

    public WorldRenderer(GraphicsDevice device, GpuCache cache)
    {
        _device = device;
        _cache = cache;
        _meshEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        // Shared by sprites and particles, so each draw sets the world matrix and texture again
        // instead of trusting what the last one left.
        _texturedEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _backgroundEffect = new BasicEffect(device) { VertexColorEnabled = true };
        _dot = ShapeTextures.SoftDot(device);
    }

    public void Draw(GameEngine engine)
    {
        var cam = engine.MainCamera;
        // No camera (the boot scene): the black the frame was cleared to is the background.
        if (cam == null) return;
        // Drawn before the active check, so a disabled camera still gives its gradient but no
        // scene.
        DrawBackground(cam);
        if (!cam.IsActiveAndEnabled) return;
        var view = cam.View;
        var projection = cam.Projection;
        // Row-vector order, view before projection. Collect culls with this frustum, so setting it
        // later would test meshes against the previous frame's view.
        _frustum.Matrix = view * projection;
        Collect(engine, cam);

        // Both faces are drawn, so a transform that mirrors a mesh or sprite does not make it
        // vanish.
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        // Sorts the list's own storage through a span; the list must not grow or shrink while the
        // span is in use.
        CollectionsMarshal.AsSpan(_opaque).Sort(NearFirst);
        foreach (var (r, _) in _opaque) DrawMesh(r, view, projection);

        _device.BlendState = BlendState.AlphaBlend;
        // Depth is tested but not written: opaque meshes still hide what lies behind them, while
        // blended surfaces do not cut holes in each other. Among these, the draw order alone
        // decides what ends up on top.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        CollectionsMarshal.AsSpan(_sprites).Sort(SpriteOrder);
        foreach (var (s, _) in _sprites) DrawSprite(s, view, projection);
        CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
        foreach (var (r, _) in _transparent) DrawMesh(r, view, projection);

        foreach (var p in _particles) DrawParticles(p, cam, view, projection);
        // Leaves depth writing on again for whatever uses the device next.
        _device.DepthStencilState = DepthStencilState.Default;
    }

    private void DrawBackground(Camera cam)
    {
        var top = cam.BackgroundTop;
        var bottom = cam.BackgroundBottom;
        _background[0] = new VertexPositionColor(new Vector3(-1, 1, 0), top);
        _background[1] = new VertexPositionColor(new Vector3(1, 1, 0), top);
        _background[2] = new VertexPositionColor(new Vector3(-1, -1, 0), bottom);
        _background[3] = new VertexPositionColor(new Vector3(1, -1, 0), bottom);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        // With identity matrices the corners are already clip coordinates, where -1 to 1 on both
        // axes spans the whole viewport whatever the camera does.
        _backgroundEffect.World = _backgroundEffect.View = _backgroundEffect.Projection = Matrix.Identity;
        _backgroundEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _background, 0, 2);
    }

    private void Collect(GameEngine engine, Camera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        _sprites.Clear();
        _particles.Clear();
        var camPos = cam.Transform.Position;
        // The active scene is walked first, so at equal SortingOrder its sprites get lower indices
        // and the persistent scene's sprites are drawn over them.
        CollectScene(engine.Scenes.ActiveScene, camPos);
        CollectScene(engine.Scenes.PersistentScene, camPos);
    }

    private void CollectScene(Scene scene, Vector3 camPos)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], camPos);
    }

    /// <summary>
    /// Walks depth first, an object's own components before its children. An inactive object ends
    /// the walk for its whole subtree, whereas a disabled component is skipped alone.
    /// </summary>
    private void CollectObject(GameObject obj, Vector3 camPos)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer m when m.Mesh != null:
                    // This break leaves only the switch; the object's other components and its
                    // children are still visited, since they may be in view.
                    if (!InView(m)) break;
                    // The squared distance sorts the same as the distance (3 and 4 give 9 and 16)
                    // and saves a root. It is measured to the object's origin, not the mesh's
                    // centre.
                    float depth = Vector3.DistanceSquared(obj.Transform.Position, camPos);
                    if (m.Transparent || m.Tint.A < 255) _transparent.Add((m, depth));
                    else _opaque.Add((m, depth));
                    break;
                case SpriteRenderer s when s.Sprite != null:
                    _sprites.Add((s, _sprites.Count));
                    break;
                case ParticleSystem p when p.Count > 0:
                    _particles.Add(p);
                    break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).GameObject, camPos);
    }

    /// <summary>Whether the mesh's bounding sphere reaches into the camera's view: what lies off the screen is not sent.</summary>
    private bool InView(MeshRenderer r)
    {
        var local = _cache.Bounds(r.Mesh!);
        if (local.Radius <= 0f) return false;
        var w = r.Transform.LocalToWorld;
        // The first three rows are the transformed local axes, so their lengths are the scales
        // along them. The longest one is used: with scales 1, 2 and 3, a local radius of 2 becomes
        // 6.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        return _frustum.Intersects(new BoundingSphere(Vector3.Transform(local.Center, w), local.Radius * scale));
    }

    private void DrawMesh(MeshRenderer r, in Matrix view, in Matrix projection)
    {
        var (vb, ib, triangles) = _cache.Buffers(r.Mesh!);
        if (triangles == 0) return;
        var e = _meshEffect;
        e.World = r.Transform.LocalToWorld;
        e.View = view;
        e.Projection = projection;
        e.DiffuseColor = r.Tint.ToVector3();
        // BasicEffect multiplies the colour by alpha itself, which suits the premultiplied
        // AlphaBlend state, so the tint goes in without Premultiply.
        e.Alpha = r.Tint.A / 255f;
        e.EmissiveColor = r.Emission.ToVector3();
        _device.SetVertexBuffer(vb);
        _device.Indices = ib;
        // Apply sends the parameters to the device, so it must follow every assignment above and
        // precede the draw call.
        e.CurrentTechnique.Passes[0].Apply();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
    }

    private void DrawSprite(SpriteRenderer s, in Matrix view, in Matrix projection)
    {
        var tex = _cache.Texture(s.Sprite!);
        float hw = s.Size.X * 0.5f, hh = s.Size.Y * 0.5f;
        var color = Premultiply(s.Color);
        // Flipping swaps the texture's left and right edges and leaves the geometry alone: u runs
        // from 1 to 0 instead of 0 to 1.
        float u0 = s.FlipX ? 1f : 0f, u1 = 1f - u0;
        _quad[0] = new VertexPositionColorTexture(new Vector3(-hw, hh, 0), color, new Vector2(u0, 0));
        _quad[1] = new VertexPositionColorTexture(new Vector3(hw, hh, 0), color, new Vector2(u1, 0));
        _quad[2] = new VertexPositionColorTexture(new Vector3(-hw, -hh, 0), color, new Vector2(u0, 1));
        _quad[3] = _quad[2];
        _quad[4] = _quad[1];
        _quad[5] = new VertexPositionColorTexture(new Vector3(hw, -hh, 0), color, new Vector2(u1, 1));
        var e = _texturedEffect;
        e.World = s.Transform.LocalToWorld;
        e.View = view;
        e.Projection = projection;
        e.Texture = tex;
        e.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _quad, 0, 2);
    }

    private void DrawParticles(ParticleSystem system, Camera cam, in Matrix view, in Matrix projection)
    {
        var particles = system.Particles;
        if (_particleVerts.Length < particles.Length * 6) _particleVerts = new VertexPositionColorTexture[particles.Length * 6];
        var rot = cam.Rotation;
        // The camera's right and up axes in world space. Corners built from them face the camera,
        // and as they are already world positions the effect's world matrix stays identity.
        var right = Vector3.TransformNormal(Vector3.UnitX, rot);
        var up = Vector3.TransformNormal(Vector3.UnitY, rot);
        int n = 0;
        foreach (ref readonly var p in particles)
        {
            float h = p.Size * 0.5f;
            var color = Premultiply(p.Color);
            if (system.Additive) color.A = 0; // premultiplied with zero alpha adds its colour
            var r = right * h;
            var u = up * h;
            var tl = new VertexPositionColorTexture(p.Position - r + u, color, new Vector2(0, 0));
            var tr = new VertexPositionColorTexture(p.Position + r + u, color, new Vector2(1, 0));
            var bl = new VertexPositionColorTexture(p.Position - r - u, color, new Vector2(0, 1));
            var br = new VertexPositionColorTexture(p.Position + r - u, color, new Vector2(1, 1));
            _particleVerts[n++] = tl; _particleVerts[n++] = tr; _particleVerts[n++] = bl;
            _particleVerts[n++] = bl; _particleVerts[n++] = tr; _particleVerts[n++] = br;
        }
        if (n == 0) return;
        _device.BlendState = BlendState.AlphaBlend;
        var e = _texturedEffect;
        e.World = Matrix.Identity;
        e.View = view;
        e.Projection = projection;
        e.Texture = _dot;
        e.CurrentTechnique.Passes[0].Apply();
        // Only the first n vertices belong to this system; the rest of the array may hold an
        // earlier one's. Two particles give n = 12 and 4 triangles.
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _particleVerts, 0, n / 3);
    }

    /// <summary>
    /// AlphaBlend adds the source colour unscaled, so alpha must be multiplied in beforehand: (255,
    /// 0, 0, 128) becomes (128, 0, 0, 128).
    /// </summary>
    private static Color Premultiply(Color c) => Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
}
