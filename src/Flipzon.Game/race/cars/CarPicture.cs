using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>Draws a car's side view into a picture (garage, menus), from the same pieces as its meshes.</summary>
public static class CarPicture
{
    public static Sprite Draw(CarLook look, int width = 160, int height = 100)
    {
        var px = new Color[width * height];
        // World window: x −0.85..0.85, y −0.42..0.55 (keeps the car's proportions).
        const float x0 = -0.85f, x1 = 0.85f, y0 = -0.42f;
        float scale = width / (x1 - x0);
        float y1 = y0 + height / scale;
        var parts = CarParts.For(look.Style);
        Vector2[] wheels = [CarShape.RearWheel, CarShape.FrontWheel];
        for (int py = 0; py < height; py++)
        {
            float wy = y1 - (py + 0.5f) / scale;
            for (int pxl = 0; pxl < width; pxl++)
            {
                var w = new Vector2(x0 + (pxl + 0.5f) / scale, wy);
                Color c = Color.Transparent;
                foreach (var part in parts)
                    if (Inside(part.Outline, w)) c = CarParts.Resolve(part.Color, look);
                if (look.Stripe && w.Y >= 0.04f && w.Y <= 0.08f && w.X > -0.6f && w.X < 0.6f && c != Color.Transparent) c = look.Accent;
                foreach (var wheel in wheels)
                {
                    float d = Vector2.Distance(w, wheel);
                    if (d <= CarShape.WheelRadius) c = d <= CarShape.WheelRadius * 0.62f ? look.Rim : new Color(30, 30, 34);
                    if (d <= CarShape.WheelRadius * 0.2f) c = new Color(look.Rim.ToVector3() * 0.6f);
                }
                px[py * width + pxl] = c;
            }
        }
        return new Sprite(look.Name, width, height, px);
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
