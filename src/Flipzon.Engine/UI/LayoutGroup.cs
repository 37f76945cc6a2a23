using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

public enum LayoutDirection { Vertical, Horizontal, Grid }

/// <summary>
/// Places the active children one after another from the top-left: in a column, a row, or a grid of
/// <see cref="CellSize"/> cells filled row by row. Children keep their own size in a column or row; in a grid
/// they take the cell size. With <see cref="FitContent"/> the group grows or shrinks to hold them along the flow
/// (height for columns and grids, width for rows), as a scroll list's content must.
/// The UI system arranges groups every frame before hit-testing and drawing; call <see cref="Arrange"/> to
/// read children's positions right after changing them.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public Vector2 Spacing { get; set; }
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    /// <summary>Grid columns; 0 fits as many as the width holds (at least one).</summary>
    public int Columns { get; set; }
    /// <summary>Where a column's children sit across it (left, centre, right) or a row's (top, middle, bottom).</summary>
    public UIAlignment ChildAlignment { get; set; } = UIAlignment.UpperLeft;
    public bool FitContent { get; set; }

    public void Arrange()
    {
        var self = GameObject.GetComponent<UIRect>();
        if (self == null) return;
        var inner = self.Rect;
        float innerW = inner.Width - PaddingLeft - PaddingRight;
        float innerH = inner.Height - PaddingTop - PaddingBottom;
        int columns = Direction != LayoutDirection.Grid ? 1
            : Columns > 0 ? Columns
            : Math.Max(1, (int)((innerW + Spacing.X) / Math.Max(1f, CellSize.X + Spacing.X)));

        float x = 0f, y = 0f, extent = 0f;
        int index = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UIRect>();
            if (r == null) continue;
            Vector2 size;
            Vector2 topLeft;
            switch (Direction)
            {
                case LayoutDirection.Vertical:
                    size = AbsoluteSize(r);
                    topLeft = new Vector2((innerW - size.X) * ChildAlignment.Horizontal(), y);
                    y += size.Y + Spacing.Y;
                    extent = y - Spacing.Y;
                    break;
                case LayoutDirection.Horizontal:
                    size = AbsoluteSize(r);
                    topLeft = new Vector2(x, (innerH - size.Y) * ChildAlignment.FromTop());
                    x += size.X + Spacing.X;
                    extent = x - Spacing.X;
                    break;
                default:
                    size = CellSize;
                    int col = index % columns, row = index / columns;
                    topLeft = new Vector2(col * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y));
                    extent = topLeft.Y + CellSize.Y;
                    break;
            }
            index++;
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.SizeDelta = size;
            r.AnchoredPosition = new Vector2(PaddingLeft + topLeft.X + r.Pivot.X * size.X,
                                             -(PaddingTop + topLeft.Y + (1f - r.Pivot.Y) * size.Y));
        }
        if (!FitContent) return;
        if (Direction == LayoutDirection.Horizontal) self.SetSize(PaddingLeft + extent + PaddingRight, inner.Height);
        else self.SetSize(inner.Width, PaddingTop + extent + PaddingBottom);
    }

    /// <summary>A child's size before the group pins its anchors (stretching anchors count as zero span).</summary>
    private static Vector2 AbsoluteSize(UIRect r) => r.AnchorMin == r.AnchorMax ? r.SizeDelta : r.Rect.Size;
}
