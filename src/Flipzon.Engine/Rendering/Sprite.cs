using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Rendering;

/// <summary>A picture made of pixels (row-major, top row first), drawn by code: car pictures, flags, icons.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count must be width x height.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public static Sprite Solid(string name, int width, int height, Color color)
    {
        var px = new Color[width * height];
        Array.Fill(px, color);
        return new Sprite(name, width, height, px);
    }
}
