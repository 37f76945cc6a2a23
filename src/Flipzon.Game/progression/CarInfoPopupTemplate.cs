using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>The car info card: name, large picture, four level bars and the buy / select / selected controls.</summary>
public static class CarInfoPopupTemplate
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 MidLeft = new(0f, 0.5f);
    private static readonly string[] LevelNames = { "SPEED", "ACCELERATION", "BOOST", "BOOST STORAGE" };

    /// <summary>The bars keep their full-width numbers and are shrunk as a block to fit the card.</summary>
    private const float BarScale = 0.3f;

    public static CarInfoPopup Build(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "CarInfoPopup", 450f, "");
        var title = card.Transform.Find("Header")!.Find("Title")!.GameObject.GetComponent<Text>()!;
        var group = card.GameObject.AddComponent<CanvasGroup>();

        var stage = UIFactory.Panel("PictureBack", card.Transform, Centre, new Vector2(0f, 108f), new Vector2(270f, 150f),
                                    UIPalette.PanelLight, 18f);
        var picture = UIFactory.Rect("CarImage", stage.Transform, Centre, Vector2.Zero, new Vector2(250f, 150f)).GameObject
                               .AddComponent<Image>(i => i.PreserveAspect = true);

        var texts = new Text[4];
        var bars = new UIRect[4];
        for (int i = 0; i < 4; i++) (texts[i], bars[i]) = LevelRow(card.Transform, i, -4f - i * 34f);

        var buy = UIFactory.Button("BuyButton", card.Transform, "", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                   new Vector2(200f, 56f), UIPalette.Orange, UIPalette.OrangeDark, 24f, new Vector2(0.5f, 0f));
        UIFactory.Coin("Coin", buy.Transform, Centre, new Vector2(-62f, 0f), 28f);
        var price = UIFactory.Label("PriceText", buy.Transform, "", 24f, Centre, new Vector2(16f, 0f), new Vector2(130f, 44f));
        var select = UIFactory.Button("SelectButton", card.Transform, "SELECT", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                      new Vector2(200f, 56f), UIPalette.Blue, UIPalette.BlueDark, 26f, new Vector2(0.5f, 0f));
        var selected = UIFactory.Panel("Selected", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(200f, 56f),
                                       UIPalette.Green, 20f, new Vector2(0.5f, 0f));
        selected.ShadowColor = UIPalette.GreenDark;
        selected.ShadowOffset = new Vector2(0f, -5f);
        UIFactory.Label("Label", selected.Transform, "SELECTED", 26f, Centre, Vector2.Zero, new Vector2(188f, 50f));

        var loading = Spinner(card.Transform);
        var close = PopupTemplates.CloseCross(card.Transform);

        var popup = root.AddComponent<CarInfoPopup>(p =>
        {
            p.TitleText = title;
            p.CarImage = picture;
            p.LevelTexts = texts;
            p.LevelBars = bars;
            p.BuyButton = buy;
            p.BuyButtonImage = buy.GetComponent<Image>()!;
            p.PriceText = price;
            p.SelectButton = select;
            p.SelectedObject = selected.GameObject;
            p.CanvasGroup = group;
            p.LoadingIndicator = loading;
        });
        buy.OnClick.Subscribe(popup.OnBuyButtonClicked);
        select.OnClick.Subscribe(popup.OnSelectButtonClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    private static (Text Level, UIRect Bar) LevelRow(Transform card, int index, float y)
    {
        var name = UIFactory.Label(LevelNames[index] + "Label", card, LevelNames[index], 14f, Centre, new Vector2(-88f, y),
                                   new Vector2(110f, 26f), UIPalette.TextMuted, outline: false);
        name.Alignment = UIAlignment.MiddleLeft;

        // The track is the full bar; the fill grows from its left end.
        var track = UIFactory.Panel("LevelBarTrack" + index, card, Centre, new Vector2(-24f, y),
                                    new Vector2(CarInfoPopup.MaxBarWidth, CarInfoPopup.BarHeight), new Color(24, 22, 52),
                                    CarInfoPopup.BarHeight * 0.5f, MidLeft);
        track.ShadowColor = Color.Transparent;
        track.Transform.SetScale(BarScale);
        var fill = UIFactory.Panel("LevelBar" + index, track.Transform, MidLeft, Vector2.Zero,
                                   new Vector2(CarInfoPopup.MaxBarWidth, CarInfoPopup.BarHeight), UIPalette.Gold,
                                   CarInfoPopup.BarHeight * 0.5f, MidLeft);
        fill.ShadowColor = Color.Transparent;

        var level = UIFactory.Label("LevelText" + index, card, "", 16f, Centre, new Vector2(138f, y), new Vector2(30f, 26f));
        return (level, fill.RectTransform);
    }

    /// <summary>A ring of dots turning over the buttons while a purchase is on its way.</summary>
    private static GameObject Spinner(Transform card)
    {
        var back = UIFactory.Panel("LoadingIndicator", card, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(200f, 56f),
                                   UIPalette.PanelLight, 20f, new Vector2(0.5f, 0f));
        back.RaycastTarget = true;
        // Deep enough a lip to cover the buy button's under it.
        back.ShadowColor = new Color(36, 32, 70);
        back.ShadowOffset = new Vector2(0f, -6f);
        var ring = UIFactory.Rect("Ring", back.Transform, Centre, Vector2.Zero, new Vector2(40f, 40f));
        for (int i = 0; i < 8; i++)
        {
            float angle = MathHelper.TwoPi * i / 8f;
            var dot = UIFactory.Panel("Dot" + i, ring.Transform, Centre, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 15f,
                                      new Vector2(8f, 8f), new Color(255, 255, 255, 60 + 24 * i), 4f);
            dot.ShadowColor = Color.Transparent;
        }
        Tween.To(() => ring.Transform.LocalRotation, r => ring.Transform.LocalRotation = r, -360f, 1f)
             .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).LinkTo(ring.GameObject);
        back.GameObject.SetActive(false);
        return back.GameObject;
    }
}
