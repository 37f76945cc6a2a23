using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

public enum PartColor { Paint, Accent, Glass, Dark, Light, Tail }

/// <summary>One convex piece of a car's visible body, side-on, with how deep it is along z.</summary>
public readonly record struct CarPart(Vector2[] Outline, PartColor Color, float HalfDepth, float FrontZ = 0f);

/// <summary>The visible body of each style, built from convex pieces (the collider is the same for all).</summary>
public static class CarParts
{
    private static Vector2[] P(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return v;
    }

    private const float W = CarShape.HalfWidth;
    private const float Win = W + 0.005f;

    public static IReadOnlyList<CarPart> For(BodyStyle style) => style switch
    {
        BodyStyle.Hatch => new CarPart[]
        {
            new(P(-0.66f, -0.12f, 0.66f, -0.12f, 0.69f, 0.08f, 0.40f, 0.15f, -0.63f, 0.15f), PartColor.Paint, W),
            new(P(-0.60f, 0.15f, 0.38f, 0.15f, 0.16f, 0.36f, -0.50f, 0.36f), PartColor.Paint, W * 0.92f),
            new(P(-0.48f, 0.18f, -0.10f, 0.18f, -0.10f, 0.32f, -0.42f, 0.32f), PartColor.Glass, 0f, Win),
            new(P(-0.04f, 0.18f, 0.32f, 0.18f, 0.15f, 0.32f, -0.04f, 0.32f), PartColor.Glass, 0f, Win),
            new(P(0.60f, 0.0f, 0.69f, 0.0f, 0.69f, 0.07f, 0.60f, 0.07f), PartColor.Light, 0f, Win),
            new(P(-0.66f, 0.0f, -0.60f, 0.0f, -0.60f, 0.08f, -0.66f, 0.08f), PartColor.Tail, 0f, Win),
        },
        BodyStyle.Pickup => new CarPart[]
        {
            new(P(-0.70f, -0.12f, 0.70f, -0.12f, 0.72f, 0.10f, -0.70f, 0.12f), PartColor.Paint, W),
            new(P(-0.05f, 0.10f, 0.45f, 0.10f, 0.30f, 0.38f, -0.05f, 0.38f), PartColor.Paint, W * 0.95f),
            new(P(0.02f, 0.15f, 0.38f, 0.15f, 0.26f, 0.33f, 0.02f, 0.33f), PartColor.Glass, 0f, Win),
            new(P(-0.70f, 0.10f, -0.08f, 0.10f, -0.08f, 0.20f, -0.70f, 0.20f), PartColor.Accent, W, 0f),
            new(P(0.64f, 0.02f, 0.72f, 0.02f, 0.72f, 0.09f, 0.64f, 0.09f), PartColor.Light, 0f, Win),
        },
        BodyStyle.Sports => new CarPart[]
        {
            new(P(-0.70f, -0.12f, 0.70f, -0.12f, 0.74f, 0.0f, 0.40f, 0.10f, -0.68f, 0.12f), PartColor.Paint, W),
            new(P(-0.45f, 0.11f, 0.30f, 0.11f, 0.05f, 0.28f, -0.35f, 0.28f), PartColor.Paint, W * 0.85f),
            new(P(-0.33f, 0.13f, 0.22f, 0.13f, 0.03f, 0.25f, -0.28f, 0.25f), PartColor.Glass, 0f, Win),
            new(P(-0.72f, 0.12f, -0.62f, 0.12f, -0.62f, 0.26f, -0.74f, 0.26f), PartColor.Accent, W * 0.9f),
            new(P(0.64f, -0.02f, 0.74f, -0.02f, 0.72f, 0.04f, 0.64f, 0.05f), PartColor.Light, 0f, Win),
        },
        BodyStyle.Jeep => new CarPart[]
        {
            new(P(-0.66f, -0.10f, 0.66f, -0.10f, 0.66f, 0.14f, -0.66f, 0.14f), PartColor.Paint, W),
            new(P(-0.60f, 0.14f, 0.25f, 0.14f, 0.20f, 0.40f, -0.60f, 0.40f), PartColor.Paint, W * 0.95f),
            new(P(-0.52f, 0.19f, -0.20f, 0.19f, -0.20f, 0.35f, -0.52f, 0.35f), PartColor.Glass, 0f, Win),
            new(P(-0.12f, 0.19f, 0.17f, 0.19f, 0.14f, 0.35f, -0.12f, 0.35f), PartColor.Glass, 0f, Win),
            new(P(-0.66f, -0.10f, 0.66f, -0.10f, 0.66f, -0.04f, -0.66f, -0.04f), PartColor.Dark, W + 0.02f),
            new(P(-0.50f, 0.40f, 0.15f, 0.40f, 0.15f, 0.44f, -0.50f, 0.44f), PartColor.Accent, W * 0.8f),
        },
        BodyStyle.Van => new CarPart[]
        {
            new(P(-0.68f, -0.12f, 0.68f, -0.12f, 0.70f, 0.12f, 0.45f, 0.40f, -0.68f, 0.42f), PartColor.Paint, W),
            new(P(0.08f, 0.18f, 0.50f, 0.18f, 0.40f, 0.33f, 0.08f, 0.34f), PartColor.Glass, 0f, Win),
            new(P(-0.58f, 0.18f, -0.02f, 0.18f, -0.02f, 0.33f, -0.58f, 0.33f), PartColor.Glass, 0f, Win),
            new(P(-0.68f, 0.02f, 0.70f, 0.02f, 0.70f, 0.08f, -0.68f, 0.08f), PartColor.Accent, 0f, Win),
        },
        BodyStyle.Buggy => new CarPart[]
        {
            new(P(-0.62f, -0.10f, 0.62f, -0.10f, 0.68f, 0.04f, -0.60f, 0.08f), PartColor.Paint, W * 0.9f),
            new(P(-0.40f, 0.06f, -0.32f, 0.06f, -0.10f, 0.38f, -0.18f, 0.38f), PartColor.Dark, W * 0.8f),
            new(P(0.22f, 0.06f, 0.30f, 0.06f, 0.08f, 0.38f, 0.00f, 0.38f), PartColor.Dark, W * 0.8f),
            new(P(-0.20f, 0.34f, 0.10f, 0.34f, 0.10f, 0.40f, -0.20f, 0.40f), PartColor.Accent, W * 0.85f),
            new(P(-0.25f, 0.06f, 0.05f, 0.06f, 0.0f, 0.24f, -0.2f, 0.24f), PartColor.Accent, W * 0.5f),
        },
        _ => new CarPart[] // Formula
        {
            new(P(-0.62f, -0.08f, 0.74f, -0.08f, 0.76f, -0.02f, 0.20f, 0.14f, -0.60f, 0.14f), PartColor.Paint, W * 0.6f),
            new(P(-0.30f, 0.12f, 0.05f, 0.12f, -0.05f, 0.26f, -0.25f, 0.26f), PartColor.Dark, W * 0.35f),
            new(P(-0.72f, 0.16f, -0.56f, 0.16f, -0.56f, 0.34f, -0.72f, 0.34f), PartColor.Accent, W),
            new(P(0.60f, -0.10f, 0.80f, -0.10f, 0.80f, -0.04f, 0.60f, -0.04f), PartColor.Accent, W),
            new(P(-0.62f, 0.14f, -0.56f, 0.14f, -0.56f, 0.18f, -0.62f, 0.18f), PartColor.Dark, W * 0.2f),
        },
    };

    public static Color Resolve(PartColor c, CarLook look) => c switch
    {
        PartColor.Paint => look.Paint,
        PartColor.Accent => look.Accent,
        PartColor.Glass => new Color(150, 210, 240),
        PartColor.Dark => new Color(45, 45, 55),
        PartColor.Light => new Color(255, 250, 200),
        _ => new Color(230, 30, 30),
    };
}
