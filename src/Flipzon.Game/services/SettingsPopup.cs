using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>
/// The menu's settings: the sound toggle, the social connect or disconnect button, the rate-us link, support and
/// close. The developer-page button shows only in a development build.
/// </summary>
public class SettingsPopup : Popup
{
    public const string StoreLink = "market://details?id=com.corvane.flipzon";
    public const string SoundOnText = "SOUND: ON";
    public const string SoundOffText = "SOUND: OFF";

    public Button SoundButton { get; set; } = null!;
    public Image SoundImage { get; set; } = null!;
    public Text SoundText { get; set; } = null!;
    public Button FbConnectButton { get; set; } = null!;
    public Button FbDisconnectButton { get; set; } = null!;
    public GameObject Loader { get; set; } = null!;
    public Button DevButton { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;

    protected override void Start()
    {
        ShowSoundState();
        DevButton.GameObject.SetActive(Manager.DevelopmentMode);
        Loader.SetActive(false);
        ArrangeFacebookButtons();
    }

    public void OnAudioClicked()
    {
        Manager.Hub?.SettingsController.MuteAudio();
        ShowSoundState();
        // A frame later, so the click is heard when the sound has just come back on.
        StartRoutine(ClickNextFrame());
        Manager.Hub?.AnalyticsController.SendClickEvent("audio");
    }

    private IEnumerator ClickNextFrame()
    {
        yield return null;
        PlayClickButtonAudio();
    }

    public void OnFacebookConnectButtonClicked()
    {
        var facebook = Manager.Hub?.FacebookController;
        if (facebook == null) return;
        CanvasGroup.Interactable = false;
        Loader.SetActive(true);
        facebook.SigninToFacebook((ok, answer) =>
        {
            if (IsDestroyed) return;
            if (ok && answer != null && answer.userId != Manager.Hub?.UserController.GetUserId())
            {
                // The social account belongs to another profile: offer the switch.
                Manager.ShowFacebookAlertPopup(facebook.AccessTokenString, answer.userId, answer.password, answer.nickname, answer.trophy);
                return;
            }
            CanvasGroup.Interactable = true;
            Loader.SetActive(false);
            if (!ok) return;
            ArrangeFacebookButtons();
            Close();
        });
    }

    public void OnFacebookDisconnectClicked()
    {
        Manager.Hub?.FacebookController.LogoutToFacebook();
        ArrangeFacebookButtons();
    }

    public void OnRateUsClicked()
    {
        PlayClickButtonAudio();
        Manager.Hub?.AnalyticsController.SendClickEvent("rate_us");
        ExternalLinks.Open(StoreLink);
    }

    public void OnSupportClicked()
    {
        PlayClickButtonAudio();
        Manager.ShowSuggestionPopup();
        Manager.Hub?.AnalyticsController.SendClickEvent("support");
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }

    public void OnDevPanelButtonClicked() => Manager.ShowDevPagePopup();

    private void ArrangeFacebookButtons()
    {
        bool linked = Manager.Hub?.FacebookController.IsLoggedIn ?? false;
        FbConnectButton.GameObject.SetActive(!linked);
        FbDisconnectButton.GameObject.SetActive(linked);
    }

    private void ShowSoundState()
    {
        bool muted = Manager.Hub?.SettingsController.IsAudioMuted() ?? false;
        SoundText.Value = muted ? SoundOffText : SoundOnText;
        SoundImage.Color = muted ? UIPalette.PanelLight : UIPalette.Green;
    }
}
