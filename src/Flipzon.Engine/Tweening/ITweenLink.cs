namespace Flipzon.Engine.Tweening;

/// <summary>An object a tween lives with: the tween is killed when the object is destroyed and
/// pauses while the object is hidden.</summary>
public interface ITweenLink
{
    bool IsDestroyed { get; }
    bool IsActiveInHierarchy { get; }
}
