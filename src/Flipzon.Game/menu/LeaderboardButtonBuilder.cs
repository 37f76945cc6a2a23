using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>The menu's leaderboard button: a round trophy button at the main page's top right, with the overtake arrow on it.</summary>
public static class LeaderboardButtonBuilder
{
    public static (Button Button, GameObject Arrow) Build(Transform page)
    {
        // At the main page's top right, over the rank button's corner: the top bar is full.
        var button = UIFactory.IconButton("LeaderboardButton", page, "", new Vector2(1f, 1f), new Vector2(-2f, -2f), 36f,
                                          UIPalette.Orange, UIPalette.OrangeDark, new Vector2(1f, 1f));
        MenuIcons.Trophy("Icon", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, 19f);
        var arrow = UIFactory.Panel("LeaderboardArrow", button.Transform, new Vector2(1f, 1f), new Vector2(4f, 4f), new Vector2(18f, 18f),
                                    UIPalette.Green, 9f, new Vector2(1f, 1f));
        UIFactory.Label("Up", arrow.Transform, "▲", 11f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f), outline: false);
        arrow.GameObject.SetActive(false);
        return (button, arrow.GameObject);
    }
}
