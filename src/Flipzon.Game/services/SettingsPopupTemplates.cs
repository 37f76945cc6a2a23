using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>The looks of the settings, support, consent and developer popups.</summary>
public static class SettingsPopupTemplates
{
    private static readonly Vector2 Centre = PopupTemplates.Centre;
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static SettingsPopup Settings(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "SettingsPopup", 380f, "SETTINGS");
        var c = card.Transform;
        var sound = UIFactory.Button("SoundButton", c, "", Centre, new Vector2(0f, 104f), new Vector2(250f, 50f), UIPalette.Green, UIPalette.GreenDark);
        var soundText = UIFactory.Label("SoundText", sound.Transform, SettingsPopup.SoundOnText, 22f, Centre, Vector2.Zero, new Vector2(230f, 44f));
        // Connect and disconnect share one place: only one of them shows.
        var connect = UIFactory.Button("FbConnectButton", c, "CONNECT FACEBOOK", Centre, new Vector2(0f, 44f), new Vector2(250f, 50f),
                                       UIPalette.Blue, UIPalette.BlueDark, 20f);
        var disconnect = UIFactory.Button("FbDisconnectButton", c, "DISCONNECT FACEBOOK", Centre, new Vector2(0f, 44f), new Vector2(250f, 50f),
                                          UIPalette.PanelLight, UIPalette.Panel, 18f);
        var loader = UIFactory.Label("Loader", c, "...", 30f, Centre, new Vector2(148f, 44f), new Vector2(40f, 40f));
        var rate = UIFactory.Button("RateUsButton", c, "RATE US", Centre, new Vector2(0f, -16f), new Vector2(250f, 50f),
                                    UIPalette.Orange, UIPalette.OrangeDark, 22f);
        var support = UIFactory.Button("SupportButton", c, "SUPPORT", Centre, new Vector2(0f, -76f), new Vector2(250f, 50f),
                                       UIPalette.Blue, UIPalette.BlueDark, 22f);
        var dev = UIFactory.Button("DevButton", c, "DEVELOPER", Bottom, new Vector2(0f, 16f), new Vector2(180f, 40f),
                                   UIPalette.Red, UIPalette.RedDark, 18f, Bottom);
        var close = PopupTemplates.CloseCross(c);

        var popup = root.AddComponent<SettingsPopup>(p =>
        {
            p.SoundButton = sound;
            p.SoundImage = sound.GetComponent<Image>()!;
            p.SoundText = soundText;
            p.FbConnectButton = connect;
            p.FbDisconnectButton = disconnect;
            p.Loader = loader.GameObject;
            p.DevButton = dev;
            p.CanvasGroup = root.GetComponent<CanvasGroup>()!;
        });
        sound.OnClick.Subscribe(popup.OnAudioClicked);
        connect.OnClick.Subscribe(popup.OnFacebookConnectButtonClicked);
        disconnect.OnClick.Subscribe(popup.OnFacebookDisconnectClicked);
        rate.OnClick.Subscribe(popup.OnRateUsClicked);
        support.OnClick.Subscribe(popup.OnSupportClicked);
        dev.OnClick.Subscribe(popup.OnDevPanelButtonClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static SuggestionPopup Suggestion(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "SuggestionPopup", 400f, "SUPPORT");
        var c = card.Transform;
        UIFactory.Label("Body", c, "Tell us what we can do better", 17f, Centre, new Vector2(0f, 128f), new Vector2(270f, 30f),
                        UIPalette.TextMuted, outline: false);
        var email = Field(c, "EmailInputField", "Your e-mail", new Vector2(0f, 84f), 46f, SuggestionPopup.MaxEmailLength);
        var message = Field(c, "SuggestionInputField", "Your message", new Vector2(0f, 4f), 96f, SuggestionPopup.MaxMessageLength);
        var send = UIFactory.Button("SendButton", c, "SEND", Bottom, new Vector2(0f, 22f), new Vector2(180f, 54f),
                                    UIPalette.Green, UIPalette.GreenDark, 26f, Bottom);
        var close = PopupTemplates.CloseCross(c);

        var popup = root.AddComponent<SuggestionPopup>(p =>
        {
            p.EmailInputField = email;
            p.SuggestionInputField = message;
            p.SendButton = send;
        });
        email.OnValueChanged.Subscribe(popup.OnTextUpdated);
        message.OnValueChanged.Subscribe(popup.OnTextUpdated);
        send.OnClick.Subscribe(popup.OnSendButtonClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    private static InputField Field(Transform card, string name, string hint, Vector2 position, float height, int limit)
    {
        var back = UIFactory.Panel(name, card, Centre, position, new Vector2(270f, height), new Color(24, 22, 52), 14f);
        back.RaycastTarget = true;
        back.BorderWidth = 2f;
        back.BorderColor = UIPalette.PanelLight;
        var value = UIFactory.Label("Text", back.Transform, "", 17f, Centre, Vector2.Zero, new Vector2(254f, height - 8f), outline: false);
        value.Wrap = true;
        var placeholder = UIFactory.Label("Placeholder", back.Transform, hint, 17f, Centre, Vector2.Zero, new Vector2(254f, height - 8f),
                                          new Color(150, 146, 190), outline: false);
        return back.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = value;
            f.Placeholder = placeholder;
            f.CharacterLimit = limit;
        });
    }

    public static GDPRPopup Gdpr(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "GDPRPopup", 360f, "YOUR DATA");
        var c = card.Transform;
        UIFactory.Label("Body", c, "We use your data to show adverts that suit you and to improve the game. " +
                                   "By playing online you agree to our privacy policy and terms.",
                        17f, Centre, new Vector2(0f, 78f), new Vector2(270f, 96f), UIPalette.TextLight, outline: false).Wrap = true;
        var privacy = UIFactory.Button("PrivacyPolicyButton", c, "PRIVACY POLICY", Centre, new Vector2(0f, -2f), new Vector2(230f, 42f),
                                       UIPalette.Blue, UIPalette.BlueDark, 18f);
        var terms = UIFactory.Button("TermsOfServiceButton", c, "TERMS OF SERVICE", Centre, new Vector2(0f, -54f), new Vector2(230f, 42f),
                                     UIPalette.Blue, UIPalette.BlueDark, 18f);
        var accept = UIFactory.Button("CloseButton", c, "ACCEPT", Bottom, new Vector2(0f, 22f), new Vector2(180f, 54f),
                                      UIPalette.Green, UIPalette.GreenDark, 26f, Bottom);
        var popup = root.AddComponent<GDPRPopup>();
        privacy.OnClick.Subscribe(popup.OnPrivacyPolicyClicked);
        terms.OnClick.Subscribe(popup.OnTermsOfServiceclicked);
        accept.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    public static DevPagePopup DevPage(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "DevPagePopup", 340f, "DEVELOPER");
        var content = UIFactory.Rect("ContentArea", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(270f, 250f),
                                     new Vector2(0.5f, 1f));
        var close = PopupTemplates.CloseCross(card.Transform);
        var popup = root.AddComponent<DevPagePopup>(p =>
        {
            p.ContentArea = content.Transform;
            p.CanvasGroup = root.GetComponent<CanvasGroup>()!;
            p.DevPageLevelElement = LevelRow;
        });
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    // Rows stack down the content area in creation order, two columns of four.
    private static DevPageLevelElement LevelRow(Transform content)
    {
        int index = content.ChildCount;
        var position = new Vector2(index % 2 == 0 ? -68f : 68f, -(index / 2) * 62f);
        var button = UIFactory.Button("DevPageLevelElement", content, "", new Vector2(0.5f, 1f), position, new Vector2(124f, 50f),
                                      UIPalette.Orange, UIPalette.OrangeDark, 20f, new Vector2(0.5f, 1f));
        var text = UIFactory.Label("ButtonText", button.Transform, "", 20f, Centre, Vector2.Zero, new Vector2(116f, 44f));
        var row = button.GameObject.AddComponent<DevPageLevelElement>(r => r.ButtonText = text);
        button.OnClick.Subscribe(row.OnButtonClicked);
        return row;
    }
}
