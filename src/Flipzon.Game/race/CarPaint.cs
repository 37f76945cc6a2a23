using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The car body's paint: the picture the garage shows, the draw order among cars, and the tint that opponents
/// fade with. The body is drawn as meshes; the tint goes to those renderers.
/// </summary>
public sealed class CarPaint : Component
{
    private Color _color = Color.White;

    /// <summary>The body's picture (the car's small image in menus).</summary>
    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }
    public List<MeshRenderer> Renderers { get; } = new();

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            foreach (var r in Renderers)
            {
                r.Tint = value;
                r.Transparent = value.A < 255;
            }
        }
    }
}
