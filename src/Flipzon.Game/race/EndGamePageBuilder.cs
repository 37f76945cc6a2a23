using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The end page's look: a dimmed screen, a big title, the reward card with its coin, the advert offers and the close control.</summary>
public static class EndGamePageBuilder
{
    public const int SortingOrder = 400;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static EndGamePage Build(Services.IAdvertisements advertisements, Player.UserController user)
    {
        var canvas = UIFactory.Canvas("EndGamePage", SortingOrder);
        var root = canvas.GameObject;
        var group = root.AddComponent<CanvasGroup>();

        var dim = UIFactory.Stretch("Dim", root.Transform).GameObject.AddComponent<Image>();
        dim.Color = new Color(12, 10, 34, 200);

        // Laid out on the 640-unit height the canvas always shows: title, card, offer and close from top to bottom.
        var title = UIFactory.Label("LevelText", root.Transform, EndGamePage.PassedTitle, 42f, Centre, new Vector2(0f, 214f),
                                    new Vector2(350f, 64f), UIPalette.Gold);
        title.OutlineWidth = 4.5f;
        title.ShadowColor = UIPalette.Shadow;
        title.ShadowOffset = new Vector2(0f, -5f);

        var card = UIFactory.Panel("Card", root.Transform, Centre, new Vector2(0f, 50f), new Vector2(300f, 224f), UIPalette.Panel, 28f);
        card.BorderWidth = 3f;
        card.BorderColor = UIPalette.PanelLight;

        var gold = UIFactory.Stretch("GoldParent", card.Transform).GameObject;
        UIFactory.Label("RewardCaption", gold.Transform, "REWARD", 20f, Centre, new Vector2(0f, 88f), new Vector2(240f, 30f),
                        UIPalette.TextMuted, outline: false);
        var coin = UIFactory.Coin("Coin", gold.Transform, Centre, new Vector2(-66f, 40f), 64f);
        // The amount starts a little right of the coin's rim.
        var delta = UIFactory.Label("DeltaGoldText", gold.Transform, "0", 52f, Centre, new Vector2(-24f, 40f), new Vector2(160f, 70f),
                                    UIPalette.Gold, pivot: new Vector2(0f, 0.5f));
        delta.Alignment = UIAlignment.MiddleLeft;

        var failedMark = WreckMark(card.Transform);

        var counter = UIFactory.Rect("CounterParent", card.Transform, Centre, Vector2.Zero, new Vector2(110f, 110f)).GameObject;
        var ring = UIFactory.Panel("CounterBack", counter.Transform, Centre, Vector2.Zero, new Vector2(110f, 110f), UIPalette.PanelLight, 55f);
        ring.ShadowColor = Color.Transparent;
        var fill = UIFactory.Panel("RewardedCounterFill", counter.Transform, Centre, Vector2.Zero, new Vector2(110f, 110f), UIPalette.Orange, 55f);
        fill.FillMethod = FillMethod.Radial360;
        fill.ShadowColor = Color.Transparent;
        var inner = UIFactory.Panel("CounterInner", counter.Transform, Centre, Vector2.Zero, new Vector2(84f, 84f), UIPalette.Panel, 42f);
        inner.ShadowColor = Color.Transparent;
        var counterText = UIFactory.Label("CounterText", counter.Transform, "5", 48f, Centre, Vector2.Zero, new Vector2(80f, 70f));

        var skip = UIFactory.Button("SkipLevelButton", root.Transform, "▶  SKIP LEVEL", Centre, new Vector2(0f, -110f),
                                    new Vector2(250f, 64f), UIPalette.Orange, UIPalette.OrangeDark, 26f);
        var more = UIFactory.Button("MultipleRewardButton", root.Transform, "▶  x2 GOLD", Centre, new Vector2(0f, -110f),
                                    new Vector2(250f, 64f), UIPalette.Orange, UIPalette.OrangeDark, 28f);

        var close = UIFactory.Button("NoThanksButton", root.Transform, EndGamePage.ContinueLabel, Centre, new Vector2(0f, -196f),
                                     new Vector2(230f, 60f), UIPalette.Green, UIPalette.GreenDark, 26f);
        var closeGroup = close.GameObject.AddComponent<CanvasGroup>();

        var page = root.AddComponent<EndGamePage>(p =>
        {
            p.Advertisements = advertisements;
            p.UserController = user;
            p.Canvas = canvas;
            p.CanvasGroup = group;
            p.DeltaGoldText = delta;
            p.LevelText = title;
            p.GoldParent = gold;
            p.FailedMark = failedMark;
            p.CounterParent = counter;
            p.RewardedCounterFill = fill;
            p.CounterText = counterText;
            p.SkipLevelButton = skip;
            p.MultipleRewardButton = more;
            p.NoThanksButton = close;
            p.NoThanksText = UIFactory.LabelOf(close)!;
            p.NoThanksGroup = closeGroup;
        });
        EndGameRewardBreakdown.Build(page, gold.Transform, coin.RectTransform);
        skip.OnClick.Subscribe(page.OnSkipLevelButtonClicked);
        more.OnClick.Subscribe(page.OnMoreGoldButtonClicked);
        close.OnClick.Subscribe(page.OnNextButtonClicked);
        canvas.Enabled = false;
        root.SetActive(false);
        return page;
    }

    /// <summary>A red badge with a white cross, under the skip countdown: what a failed page shows once the offer is gone.</summary>
    private static GameObject WreckMark(Transform card)
    {
        var disc = UIFactory.Panel("FailedMark", card, Centre, Vector2.Zero, new Vector2(104f, 104f), UIPalette.Red, 52f);
        disc.BorderWidth = 5f;
        disc.BorderColor = UIPalette.RedDark;
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = Plain("Cross", disc.Transform, Vector2.Zero, new Vector2(56f, 14f), Color.White, 7f);
            bar.Transform.LocalRotation = angle;
        }
        return disc.GameObject;
    }

    private static Image Plain(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UIFactory.Panel(name, parent, Centre, position, size, color, radius);
        image.ShadowColor = Color.Transparent;
        return image;
    }
}
