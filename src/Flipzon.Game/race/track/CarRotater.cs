using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>Spins its own dynamic body with a steady torque every rendered frame (spinning hazards).</summary>
public sealed class CarRotater : Component
{
    private Rigidbody2D _rb = null!;

    public float Torque { get; set; } = 3f;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"CarRotater '{GameObject.Name}' needs a Rigidbody2D.");
        _rb.CenterOfMass = Vector2.Zero;
    }

    protected override void Update() => _rb.AddTorque(Torque, ForceMode2D.Force);
}
