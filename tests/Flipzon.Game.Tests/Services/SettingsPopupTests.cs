using Flipzon.Engine.Audio;
using Flipzon.Engine.Platform;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Race;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Analytics;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

/// <summary>The settings, support, consent and developer popups of the online menu.</summary>
public class SettingsPopupTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _opened = new();

    public SettingsPopupTests() => ExternalLinks.Opener = _opened.Add;

    public void Dispose()
    {
        ExternalLinks.Opener = null;
        _game.Dispose();
    }

    private PopupController Popups => _game.Hub.PopupController;

    private T Open<T>(Action show, params string[] args) where T : Popup
    {
        if (_game.Engine == null) _game.Launch(args);
        _game.Run(0.1f);
        show();
        _game.Run(0.3f);
        return Assert.IsType<T>(Popups.ActivePopup);
    }

    private SettingsPopup OpenSettings(params string[] args) => Open<SettingsPopup>(() => Popups.ShowSettingsPopup(), args);

    [Fact]
    public void TheSoundToggleFlipsTheSettingAndClicksOnTheNextFrame()
    {
        var popup = OpenSettings();
        var audio = _game.Engine.Audio;
        Assert.Equal(SettingsPopup.SoundOnText, popup.SoundText.Value);

        int voices = audio.VoiceCount;
        popup.OnAudioClicked();
        Assert.True(_game.Hub.SettingsController.IsAudioMuted());
        Assert.Equal(SettingsPopup.SoundOffText, popup.SoundText.Value);
        Assert.Equal(voices, audio.VoiceCount);
        _game.Frames(2);
        Assert.True(audio.VoiceCount > voices);

        popup.OnAudioClicked();
        Assert.False(_game.Hub.SettingsController.IsAudioMuted());
        Assert.Equal(SettingsPopup.SoundOnText, popup.SoundText.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeveloperButtonShowsOnlyInADevelopmentBuildAndOpensTheLevelPage(bool dev)
    {
        var popup = dev ? OpenSettings("--dev") : OpenSettings();
        Assert.Equal(dev, popup.DevButton.GameObject.ActiveSelf);
        if (!dev) return;
        popup.OnDevPanelButtonClicked();
        _game.Run(0.5f);
        var page = Assert.IsType<DevPagePopup>(Popups.ActivePopup);
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "Level " + n), page.Rows.Select(r => r.ButtonText.Value));
    }

    private sealed class LoggedInSdk : ISocialSdk
    {
        public bool IsInitialized => true;
        public void Init(Action onInitComplete) => onInitComplete();
        public void ActivateApp() { }
        public void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters) { }
        public bool IsLoggedIn => true;
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void TheSocialButtonsFollowTheLink(bool sdkLoggedIn, bool profileLinked, bool linked)
    {
        _game.Launch();
        if (sdkLoggedIn) _game.Hub.FacebookController.Sdk = new LoggedInSdk();
        if (profileLinked) _game.Hub.UserController.SetIsFbLoggedIn(true);
        var popup = OpenSettings();

        Assert.Equal((!linked, linked), (popup.FbConnectButton.GameObject.ActiveSelf, popup.FbDisconnectButton.GameObject.ActiveSelf));
        if (!linked) return;
        popup.OnFacebookDisconnectClicked();
        Assert.Equal((true, false), (popup.FbConnectButton.GameObject.ActiveSelf, popup.FbDisconnectButton.GameObject.ActiveSelf));
        Assert.False(_game.Hub.UserController.GetIsFbLoggedIn());
    }

    [Fact]
    public void AConnectThatCannotLogInLeavesThePopupUsableAndUnlinked()
    {
        var popup = OpenSettings();
        popup.OnFacebookConnectButtonClicked();
        _game.Frames(1);
        Assert.True(popup.CanvasGroup.Interactable);
        Assert.False(popup.Loader.ActiveSelf);
        Assert.True(popup.FbConnectButton.GameObject.ActiveSelf);
        Assert.Same(popup, Popups.ActivePopup);
    }

    [Fact]
    public void RateUsOpensTheStoreAndSupportOpensTheSuggestionPopup()
    {
        var popup = OpenSettings();
        popup.OnRateUsClicked();
        Assert.Equal(new[] { SettingsPopup.StoreLink }, _opened);
        popup.OnSupportClicked();
        _game.Run(0.5f);
        Assert.IsType<SuggestionPopup>(Popups.ActivePopup);
        Assert.True(Popups.IsBackdropShown);
    }

    [Theory]
    [InlineData("racer@example.com", true)]
    [InlineData("first.last-name_1@mail.example.co", true)]
    [InlineData("a@[10.0.0.1]", true)]
    [InlineData("a@example.info", true)]
    [InlineData("a@example.travel", false)]
    [InlineData("racer@", false)]
    [InlineData("@example.com", false)]
    [InlineData("racer example@mail.com", false)]
    [InlineData("jürgen@example.com", false)]
    [InlineData("", false)]
    public void TheEmailRule(string email, bool valid) => Assert.Equal(valid, SuggestionPopup.IsValidEmail(email));

    [Fact]
    public void SendingNeedsAMessageAndAValidAddressAndAHugePasteIsCut()
    {
        var popup = Open<SuggestionPopup>(() => Popups.ShowSuggestionPopup());
        Assert.False(popup.SendButton.Interactable);

        popup.EmailInputField.OnTextInput("racer@example.com".ToCharArray());
        Assert.False(popup.SendButton.Interactable);
        var paste = new char[10 * 1024 * 1024];
        Array.Fill(paste, 'x');
        popup.SuggestionInputField.OnTextInput(paste);
        Assert.True(popup.SendButton.Interactable);
        Assert.Equal(SuggestionPopup.MaxMessageLength, popup.SuggestionInputField.Value.Length);

        popup.EmailInputField.OnTextInput(new[] { '\b', '\b', '\b', 'x', 'y', 'z', 'a', 'b' });
        Assert.False(popup.SendButton.Interactable);
    }

    [Theory]
    [InlineData("racer@example.com", "Loving it", true)]
    [InlineData("racer@example.com", "", false)]
    [InlineData("racer@example", "Loving it", false)]
    public void SendClosesThePopupAndOnlyAValidTicketReachesTheSupportEndpoint(string email, string message, bool sent)
    {
        using var server = new Backend.FakeBackend(_ => Backend.FakeAnswer.Json(200, "{\"success\":true,\"data\":\"ok\"}"));
        using var client = new BackendGame(server.Url);
        var popups = client.Game.Hub.PopupController;
        popups.ShowSuggestionPopup();
        client.Game.Run(0.3f);
        var popup = Assert.IsType<SuggestionPopup>(popups.ActivePopup);
        popup.EmailInputField.Value = email;
        popup.SuggestionInputField.Value = message;

        popup.OnSendButtonClicked();
        client.Game.Run(0.3f);
        Assert.False(popups.IsPopupActive());
        if (!sent)
        {
            client.Game.Run(0.5f);
            Assert.Empty(server.Requests);
            return;
        }
        client.RunUntil(() => server.Requests.Count == 1);
        var ticket = server.Requests[0];
        Assert.Equal("/base/support-ticket", ticket.Path);
        Assert.StartsWith("{\"email\":\"racer@example.com\",\"content\":\"Loving it\\n UserId: 1, Nickname: , OS: ", ticket.BodyText);
        Assert.EndsWith("\"gameID\":\"pintorun\"}", ticket.BodyText);
    }

    [Fact]
    public void TheTicketNamesThePlayerOnANewLine()
    {
        string content = SuggestionPopup.TicketContent("The jump on level 3 is too long", "u7", "Zed42");
        Assert.StartsWith("The jump on level 3 is too long\n UserId: u7, Nickname: Zed42, OS: ", content);
        Assert.EndsWith(System.Runtime.InteropServices.RuntimeInformation.OSDescription, content);
    }

    [Fact]
    public void ConsentIsAskedWhenTheOnlineMenuFirstOpensAndFeedsTheAdvertNetwork()
    {
        _game.Launch();
        _game.Engine.Scenes.Register(SceneNames.MenuScene, _ => { });
        _game.Run(1.5f);
        Assert.False(Popups.IsPopupActive());

        _game.Hub.SceneLoadingController.OpenScene(SceneNames.MenuScene);
        _game.Run(1.5f);
        var gdpr = Assert.IsType<GDPRPopup>(Popups.ActivePopup);
        var network = _game.Engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>();
        Assert.False(network.HasUserConsent);

        gdpr.OnPrivacyPolicyClicked();
        gdpr.OnTermsOfServiceclicked();
        Assert.Equal(new[] { _game.Session.Settings.PrivacyPolicyUrl, _game.Session.Settings.TermsOfServiceUrl }, _opened);
        gdpr.OnCloseButtonClicked();
        _game.Run(0.3f);
        Assert.False(Popups.IsPopupActive());
        Assert.True(_game.Hub.UserController.GetIsGdprAccepted());
        Assert.True(network.HasUserConsent);

        _game.Hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
        _game.Run(1.5f);
        _game.Hub.SceneLoadingController.OpenScene(SceneNames.MenuScene);
        _game.Run(1.5f);
        Assert.False(Popups.IsPopupActive());
    }

    [Fact]
    public void ARowOfTheDeveloperPageBlocksThePageUntilTheBackendAnswers()
    {
        var page = Open<DevPagePopup>(() => Popups.ShowDevPagePopup());
        Assert.Equal(DevPagePopup.LevelCount, page.Rows.Count);

        // No backend answers here, so the search ends on the no-connection popup.
        page.Rows[2].OnButtonClicked();
        Assert.False(page.CanvasGroup.Interactable);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Popups.ActivePopup is not NoConnectionPopup && wall.Elapsed.TotalSeconds < 20)
        {
            _game.Frames(1);
            Thread.Sleep(2);
        }
        Assert.IsType<NoConnectionPopup>(Popups.ActivePopup);
    }

    [Fact]
    public void TheUpdateButtonClicksAndOpensTheStorePage()
    {
        _game.Launch();
        _game.Run(0.1f);
        var blocker = _game.Hub.ConfigController.UpdateBlocker!.GetComponent<UpdateBlockerUI>()!;
        var audio = _game.Engine.Audio;
        int voices = audio.VoiceCount;
        blocker.OnUpdateButtonClicked();
        Assert.Equal(voices + 1, audio.VoiceCount);
        Assert.Equal(new[] { UpdateBlockerUI.StoreLink }, _opened);
    }
}
