using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// The menu's leaderboard button: a tall tile at the right end of the rank row, beside the rank button and as
/// tall as it, with the overtake arrow on its corner. It shares the page's centre column with the rank button,
/// so no window shape puts one over the other.
/// </summary>
public static class LeaderboardButtonBuilder
{
    public const float Width = 44f;
    /// <summary>Between the rank button and the tile.</summary>
    public const float Gap = 6f;

    /// <param name="rowWidth">The rank row's width; the tile's right edge is the row's.</param>
    /// <param name="rowTop">The row's top, from the page's top.</param>
    public static (Button Button, GameObject Arrow) Build(Transform page, float rowWidth, float rowTop, float height)
    {
        var button = UIFactory.Button("LeaderboardButton", page, "", new Vector2(0.5f, 1f), new Vector2((rowWidth - Width) * 0.5f, rowTop),
                                      new Vector2(Width, height), UIPalette.Orange, UIPalette.OrangeDark, pivot: new Vector2(0.5f, 1f));
        button.GetComponent<Image>()!.CornerRadius = 16f;
        // A dark disc under the gold cup: gold on orange alone reads poorly.
        var disc = UIFactory.Panel("IconDisc", button.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(36f, 36f),
                                   new Color(0, 0, 0, 70), 18f);
        disc.ShadowColor = Color.Transparent;
        disc.RaycastTarget = false;
        MenuIcons.Trophy("Icon", button.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), 28f);
        UIFactory.Label("Caption", button.Transform, "TOP", 12f, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(Width - 4f, 16f),
                        outline: false).RaycastTarget = false;
        // Inside the tile's corner: the page's column may end right at the tile's edge.
        var arrow = UIFactory.Panel("LeaderboardArrow", button.Transform, new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(18f, 18f),
                                    UIPalette.Green, 9f, new Vector2(1f, 1f));
        UIFactory.Label("Up", arrow.Transform, "▲", 11f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f), outline: false);
        arrow.GameObject.SetActive(false);
        return (button, arrow.GameObject);
    }
}
