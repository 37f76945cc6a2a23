/*
 * Checks how a child's world position is derived from its parent's transform, how setting it
 * converts back to local values, and that the hierarchy cannot form a cycle.
 */
using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void World_position_follows_parent_rotation_scale_and_translation()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var p = child.Transform.Position;
        // The local (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2), then moved by (10, 0)
        // to give (10, 2).
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: (10, 4) less the parent's position is (0, 4), turned back to (4, 0), and
        // divided by 2 gives 2.
        Assert.Equal(2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(90f, child.Transform.Rotation);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
