using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>The looks of the simple popups: a rounded card in the middle of the screen with a title, a body and big buttons.</summary>
public static class PopupTemplates
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen popup root with its card; the card is returned for the content.</summary>
    public static (GameObject Root, Image Card) Card(Transform parent, string name, float height, string title)
    {
        var root = UIFactory.Stretch(name, parent).GameObject;
        root.AddComponent<CanvasGroup>();
        var card = UIFactory.Panel("Card", root.Transform, Centre, Vector2.Zero, new Vector2(310f, height), UIPalette.Panel, 26f);
        card.BorderWidth = 3f;
        card.BorderColor = UIPalette.PanelLight;
        card.RaycastTarget = true;
        var header = UIFactory.Panel("Header", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 18f), new Vector2(250f, 52f),
                                     UIPalette.Orange, 22f);
        header.BorderWidth = 3f;
        header.BorderColor = UIPalette.OrangeDark;
        UIFactory.Label("Title", header.Transform, title, 26f, Centre, Vector2.Zero, new Vector2(230f, 44f));
        return (root, card);
    }

    public static Button CloseCross(Transform card) =>
        UIFactory.IconButton("CloseButton", card, "✕", new Vector2(1f, 1f), new Vector2(12f, 12f), 40f, UIPalette.Red,
                             UIPalette.RedDark, new Vector2(1f, 1f));

    public static NicknamePopup Nickname(Transform parent)
    {
        var (root, card) = Card(parent, "NicknamePopup", 270f, "NICKNAME");
        UIFactory.Label("Body", card.Transform, "Pick a name other racers will see", 17f, Centre, new Vector2(0f, 52f),
                        new Vector2(270f, 40f), UIPalette.TextMuted, outline: false);

        var fieldBack = UIFactory.Panel("NicknameInputField", card.Transform, Centre, new Vector2(0f, 4f), new Vector2(260f, 50f),
                                        new Color(24, 22, 52), 14f);
        fieldBack.RaycastTarget = true;
        fieldBack.BorderWidth = 2f;
        fieldBack.BorderColor = UIPalette.PanelLight;
        var value = UIFactory.Label("Text", fieldBack.Transform, "", 22f, Centre, Vector2.Zero, new Vector2(240f, 44f), outline: false);
        var placeholder = UIFactory.Label("Placeholder", fieldBack.Transform, "Your nickname", 20f, Centre, Vector2.Zero,
                                          new Vector2(240f, 44f), new Color(150, 146, 190), outline: false);
        var field = fieldBack.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = value;
            f.Placeholder = placeholder;
            f.CharacterLimit = 16;
        });

        var warning = UIFactory.Label("WarningText", card.Transform, "", 16f, Centre, new Vector2(0f, -36f), new Vector2(270f, 26f),
                                      new Color(255, 120, 110), outline: false);
        warning.GameObject.SetActive(false);

        var done = UIFactory.Button("DoneButton", card.Transform, "DONE", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                    new Vector2(180f, 54f), UIPalette.Green, UIPalette.GreenDark, 26f, new Vector2(0.5f, 0f));
        var close = CloseCross(card.Transform);

        var popup = root.AddComponent<NicknamePopup>(p =>
        {
            p.WarningText = warning;
            p.NicknameInputField = field;
        });
        done.OnClick.Subscribe(popup.OnDoneClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static NoConnectionPopup NoConnection(Transform parent)
    {
        var (root, card) = Card(parent, "NoConnectionPopup", 240f, "OOPS!");
        var header = UIFactory.Label("HeaderText", card.Transform, "", 22f, Centre, new Vector2(0f, 36f), new Vector2(280f, 34f));
        UIFactory.Label("Body", card.Transform, "Please try again in a moment.", 17f, Centre, new Vector2(0f, -2f),
                        new Vector2(270f, 30f), UIPalette.TextMuted, outline: false);
        var ok = UIFactory.Button("CloseButton", card.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                  new Vector2(160f, 54f), UIPalette.Blue, UIPalette.BlueDark, 26f, new Vector2(0.5f, 0f));
        var popup = root.AddComponent<NoConnectionPopup>(p => p.HeaderText = header);
        ok.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static NoticePopup Notice(Transform parent)
    {
        var (root, card) = Card(parent, "NoticePopup", 330f, "");
        var title = card.GameObject.GetComponentInChildren<Text>()!;
        var body = UIFactory.Label("Body", card.Transform, "", 18f, Centre, new Vector2(0f, 14f), new Vector2(276f, 190f),
                                   UIPalette.TextLight, outline: false);
        body.Bold = false;
        body.Wrap = true;
        var ok = UIFactory.Button("CloseButton", card.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                  new Vector2(160f, 54f), UIPalette.Blue, UIPalette.BlueDark, 26f, new Vector2(0.5f, 0f));
        var popup = root.AddComponent<NoticePopup>(p =>
        {
            p.TitleText = title;
            p.BodyText = body;
        });
        ok.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static NoGoldWarningPopup NoGoldWarning(Transform parent)
    {
        var (root, card) = Card(parent, "NoGoldWarningPopup", 240f, "NOT ENOUGH GOLD");
        UIFactory.Coin("Coin", card.Transform, Centre, new Vector2(0f, 40f), 44f);
        UIFactory.Label("Body", card.Transform, "Win levels to collect more gold!", 17f, Centre, new Vector2(0f, -8f),
                        new Vector2(270f, 30f), UIPalette.TextMuted, outline: false);
        var ok = UIFactory.Button("CloseButton", card.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                                  new Vector2(160f, 54f), UIPalette.Blue, UIPalette.BlueDark, 26f, new Vector2(0.5f, 0f));
        var popup = root.AddComponent<NoGoldWarningPopup>();
        ok.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static Services.RateUsPopup RateUs(Transform parent) => Services.RateUsPopupTemplate.Build(parent);

    public static Progression.CarInfoPopup CarInfo(Transform parent) => Progression.CarInfoPopupTemplate.Build(parent);
}
