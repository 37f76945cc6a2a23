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
    private static readonly Vector2 MidLeft = new(0f, 0.5f);
    /// <summary>From a bar end to the centre of its level badge.</summary>
    private const float BadgeGap = 36f;

    public static GameplayUI Build(GameplayController controller)
    {
        var canvas = UIFactory.Canvas("GameplayUI", SortingOrder);
        var root = canvas.GameObject;

        // The marker's pivot is its centre, so it travels from BarStart to barEnd; the badges sit the same distance
        // outside both ends and the whole strip is shifted to put that travel in the middle of the screen.
        float barEnd = MinimapWidth - (Minimap.BarMargins - Minimap.BarStart);
        float shift = MinimapWidth * 0.5f - (Minimap.BarStart + barEnd) * 0.5f;
        var map = UIFactory.Rect("Minimap", root.Transform, new Vector2(0.5f, 1f), new Vector2(shift, -34f), new Vector2(MinimapWidth, 46f),
                                 new Vector2(0.5f, 1f));
        map.GameObject.AddComponent<CanvasGroup>();
        var track = UIFactory.Panel("Bar", map.Transform, MidLeft, new Vector2(Minimap.BarStart - BadgeGap, 0f),
                                    new Vector2(barEnd - Minimap.BarStart + 2f * BadgeGap, 18f), new Color(20, 16, 46, 200), 9f,
                                    MidLeft);
        track.BorderWidth = 2.5f;
        track.BorderColor = new Color(255, 255, 255, 150);
        // The part of the bar behind the marker fills in gold as the car goes.
        var fill = UIFactory.Panel("Progress", map.Transform, MidLeft, new Vector2(Minimap.BarStart - BadgeGap, 0f),
                                   new Vector2(BadgeGap, 18f), UIPalette.Gold, 9f, MidLeft);
        fill.ShadowColor = Color.Transparent;
        var current = Badge(map.Transform, "CurrentLevel", new Vector2(Minimap.BarStart - BadgeGap, 0f), UIPalette.Gold, UIPalette.GoldDark);
        var next = Badge(map.Transform, "NextLevel", new Vector2(barEnd + BadgeGap, 0f), UIPalette.Panel, UIPalette.PanelLight);
        var pointer = UIFactory.Panel("MyCarPointer", map.Transform, MidLeft, new Vector2(Minimap.BarStart, 0f),
                                      new Vector2(24f, 24f), UIPalette.Orange, 12f, Centre);
        pointer.BorderWidth = 3.5f;
        pointer.BorderColor = Color.White;
        var minimap = map.GameObject.AddComponent<Minimap>(m =>
        {
            m.RectTransform = map;
            m.MyCarPointer = pointer.RectTransform;
            m.Progress = fill.RectTransform;
            m.GameplayController = controller;
        });
        map.GameObject.SetActive(false);

        var counterText = UIFactory.Label("StartCounterText", root.Transform, "", 96f, Centre, new Vector2(0f, 60f), new Vector2(300f, 120f),
                                          UIPalette.Gold);
        counterText.OutlineWidth = 7f;
        counterText.GameObject.SetActive(false);
        var counter = root.AddComponent<StartCounter>(c => c.CounterText = counterText);

        var position = Online.LivePositionLabel.Build(root.Transform);

        return root.AddComponent<GameplayUI>(ui =>
        {
            ui.LivePosition = position;
            ui.Minimap = minimap;
            ui.StartCounterAnimator = counter;
            ui.CurrentLevelText = current;
            ui.NextLevelText = next;
        });
    }

    private static Text Badge(Transform parent, string name, Vector2 position, Color face, Color rim)
    {
        var badge = UIFactory.Panel(name, parent, MidLeft, position, new Vector2(46f, 46f), face, 23f, Centre);
        badge.BorderWidth = 3.5f;
        badge.BorderColor = rim;
        return UIFactory.Label(name + "Text", badge.Transform, "1", 22f, Centre, Vector2.Zero, new Vector2(38f, 34f));
    }
}
