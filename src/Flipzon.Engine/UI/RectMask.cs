using Flipzon.Engine.Core;

namespace Flipzon.Engine.UI;

/// <summary>Clips its children to its own rectangle, for drawing and for the pointer (scroll viewports).</summary>
public sealed class RectMask : Component
{
    private UIRect? _rect;
    public UIRect RectTransform => _rect ??= UIRect.On(GameObject);
}
