using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

/// <summary>
/// A perspective camera. Its rotation is given as Euler angles in degrees the way a left-handed, y-up editor
/// shows them (x pitches down, y yaws right); the world is right-handed, so the view is built accordingly.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    /// <summary>Pitch (x) and yaw (y) in degrees.</summary>
    public Vector2 EulerAngles { get; set; }
    /// <summary>Background gradient, top and bottom of the screen.</summary>
    public Color BackgroundTop { get; set; } = new(40, 40, 70);
    public Color BackgroundBottom { get; set; } = new(20, 20, 35);
    /// <summary>Pixel size of the screen the camera renders to; the host keeps it current, once a frame.</summary>
    public Vector2 ViewportSize { get; set; } = new(540, 960);

    protected internal override void Awake()
    {
        var engine = GameObject.Engine;
        if (engine.MainCamera == null || engine.MainCamera.IsDestroyed) engine.MainCamera = this;
        // A camera made in the middle of a frame draws that frame at the screen's size.
        ViewportSize = new Vector2(engine.Screen.Width, engine.Screen.Height);
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.Engine.MainCamera == this) GameObject.Engine.MainCamera = null;
    }

    public Matrix Rotation => Matrix.CreateFromYawPitchRoll(MathHelper.ToRadians(-EulerAngles.Y), MathHelper.ToRadians(-EulerAngles.X), 0f);
    public Vector3 Forward => Vector3.TransformNormal(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.TransformNormal(Vector3.UnitY, Rotation);

    public Matrix View
    {
        get
        {
            var p = Transform.Position;
            return Matrix.CreateLookAt(p, p + Forward, Up);
        }
    }

    public Matrix Projection => Matrix.CreatePerspectiveFieldOfView(
        MathHelper.ToRadians(FieldOfView), ViewportSize.X / Math.Max(1f, ViewportSize.Y), Near, Far);

    /// <summary>World point to viewport coordinates: x, y in 0..1 from the bottom-left, z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        if (Math.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, 0f);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, clip.W);
    }

    /// <summary>World point to screen pixels, top-left origin.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * ViewportSize.X, (1f - v.Y) * ViewportSize.Y);
    }
}
