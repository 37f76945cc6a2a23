/*
 * Stands in for a tween's owner, with both states set by hand.
 */
using Flipzon.Engine.Tweening;

namespace Flipzon.Engine.Tests.Tweening;

internal sealed class FakeLink : ITweenLink
{
    public bool IsDestroyed { get; set; }
    public bool IsActiveInHierarchy { get; set; } = true;
}
