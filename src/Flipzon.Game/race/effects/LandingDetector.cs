using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Effects;

/// <summary>
/// Tells a landing from a car's ground contacts, one rendered frame at a time: the frame the car touches down
/// after a real jump (not a bump), with how hard it came down (its speed into the ground just before).
/// </summary>
public struct LandingDetector
{
    /// <summary>Shorter hops than this are not landings.</summary>
    public const float MinAirSeconds = 0.25f;
    /// <summary>Impacts slower than this raise no dust and no shake.</summary>
    public const float SoftImpact = 2.5f;

    private float _air;
    private float _fall;

    /// <summary>Returns the impact speed on the frame of a landing, else 0.</summary>
    public float Step(bool grounded, Vector2 velocity, float dt)
    {
        if (!grounded)
        {
            _air += dt;
            _fall = Math.Max(0f, -velocity.Y);
            return 0f;
        }
        float impact = _air >= MinAirSeconds ? _fall : 0f;
        _air = 0f;
        _fall = 0f;
        return impact >= SoftImpact ? impact : 0f;
    }

    /// <summary>0 for a soft landing, 1 for a very hard one.</summary>
    public static float Strength(float impact) => Math.Clamp((impact - SoftImpact) / 12f, 0f, 1f);
}
