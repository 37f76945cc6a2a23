using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

/// <summary>A flat picture in the world: a quad of <see cref="Size"/> metres centred on the object, facing the camera's plane.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Among sprites, higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
}
