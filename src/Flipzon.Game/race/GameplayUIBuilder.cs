using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The race HUD's look: a rounded progress bar at the top between the current and next level badges, and the countdown text.</summary>
public static class GameplayUIBuilder
{
    public const int SortingOrder = 100;
    public const float MinimapWidth = 300f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameplayUI Build(GameplayController controller)
    {
        var canvas = UIFactory.Canvas("GameplayUI", SortingOrder);
        var root = canvas.GameObject;

        var map = UIFactory.Rect("Minimap", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(MinimapWidth, 46f),
                                 new Vector2(0.5f, 1f));
        map.GameObject.AddComponent<CanvasGroup>();
        float barEnd = MinimapWidth - (Minimap.BarMargins - Minimap.BarStart);
        var track = UIFactory.Panel("Bar", map.Transform, new Vector2(0f, 0.5f), new Vector2(Minimap.BarStart - 8f, 0f),
                                    new Vector2(barEnd - Minimap.BarStart + 16f, 16f), new Color(20, 16, 46, 190), 8f,
                                    new Vector2(0f, 0.5f));
        track.BorderWidth = 2f;
        track.BorderColor = new Color(255, 255, 255, 120);
        var current = Badge(map.Transform, "CurrentLevel", new Vector2(Minimap.BarStart - 34f, 0f), UIPalette.Gold, UIPalette.GoldDark);
        var next = Badge(map.Transform, "NextLevel", new Vector2(barEnd + 34f, 0f), UIPalette.Panel, UIPalette.PanelLight);
        var pointer = UIFactory.Panel("MyCarPointer", map.Transform, new Vector2(0f, 0.5f), new Vector2(Minimap.BarStart, 0f),
                                      new Vector2(22f, 22f), UIPalette.Orange, 11f);
        pointer.BorderWidth = 3f;
        pointer.BorderColor = Color.White;
        var minimap = map.GameObject.AddComponent<Minimap>(m =>
        {
            m.RectTransform = map;
            m.MyCarPointer = pointer.RectTransform;
            m.GameplayController = controller;
        });
        map.GameObject.SetActive(false);

        var counterText = UIFactory.Label("StartCounterText", root.Transform, "", 96f, Centre, new Vector2(0f, 60f), new Vector2(300f, 120f),
                                          UIPalette.Gold);
        counterText.OutlineWidth = 7f;
        counterText.GameObject.SetActive(false);
        var counter = root.AddComponent<StartCounter>(c => c.CounterText = counterText);

        return root.AddComponent<GameplayUI>(ui =>
        {
            ui.Minimap = minimap;
            ui.StartCounterAnimator = counter;
            ui.CurrentLevelText = current;
            ui.NextLevelText = next;
        });
    }

    private static Text Badge(Transform parent, string name, Vector2 position, Color face, Color rim)
    {
        var badge = UIFactory.Panel(name, parent, new Vector2(0f, 0.5f), position, new Vector2(46f, 46f), face, 23f);
        badge.BorderWidth = 3f;
        badge.BorderColor = rim;
        return UIFactory.Label(name + "Text", badge.Transform, "1", 22f, Centre, Vector2.Zero, new Vector2(40f, 36f));
    }
}
