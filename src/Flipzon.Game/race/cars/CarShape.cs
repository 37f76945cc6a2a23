using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>
/// The physical shape every car shares, so every track plays the same whichever car is chosen (the garage's
/// cars differ in speed and acceleration, and in looks). Units: metres, origin at the centre of mass.
/// </summary>
public static class CarShape
{
    public const float Mass = 1f;
    public const float WheelRadius = 0.2f;
    public const float WheelFriction = 0.08f;
    public const float BodyFriction = 0.05f;
    /// <summary>
    /// The collider and the visible car sit this much above the body's origin, which is the centre of mass:
    /// a low centre keeps the car on its wheels over bumps.
    /// </summary>
    public const float Lift = 0.1f;
    public const float AngularDrag = 2f;
    public static readonly Vector2 RearWheel = new(-0.45f, -0.16f);
    public static readonly Vector2 FrontWheel = new(0.45f, -0.16f);

    /// <summary>The solid body (convex, counter-clockwise).</summary>
    public static readonly Vector2[] Body =
    {
        new(-0.66f, -0.1f), new(0.66f, -0.1f), new(0.69f, 0.08f), new(0.36f, 0.15f),
        new(0.16f, 0.36f), new(-0.44f, 0.36f), new(-0.63f, 0.15f),
    };

    /// <summary>The roof trigger: just proud of the body's top, so it meets the road only when the car lies on its roof.</summary>
    public static readonly Vector2 RoofCentre = new(-0.14f, 0.41f);
    public static readonly Vector2 RoofSize = new(0.58f, 0.12f);

    /// <summary>Half the car's depth along z (visual).</summary>
    public const float HalfWidth = 0.42f;
}
