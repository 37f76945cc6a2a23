using Flipzon.Engine.Core;

namespace Flipzon.Engine.Physics;

/// <summary>Base of the 2D colliders; the physics layer fills in shapes and bodies.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a solid contact reports: the collider hit and the one of the receiving object.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; internal set; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; }
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>The physics world as the frame loop sees it: one step of fixed length, then its callbacks.</summary>
public interface IPhysicsStep
{
    void Step(float dt);
}
