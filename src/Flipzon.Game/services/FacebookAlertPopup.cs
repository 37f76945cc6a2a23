using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Services;

/// <summary>
/// The social account already belongs to another game profile: OK switches this device to that profile and boots
/// the game again with it; Close logs out of the social network and keeps the profile as it is.
/// </summary>
public class FacebookAlertPopup : Popup
{
    public Text NicknameText { get; set; } = null!;
    public Text TrophyText { get; set; } = null!;

    public string AccessToken { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public string Password { get; private set; } = "";
    public string Nickname { get; private set; } = "";
    public int Trophy { get; private set; }

    public void Init(string accessToken, string userId, string password, string nickname, int trophy)
    {
        AccessToken = accessToken;
        UserId = userId;
        Password = password;
        Nickname = nickname;
        Trophy = trophy;
        NicknameText.Value = nickname;
        TrophyText.Value = trophy.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnOkButtonClicked()
    {
        var hub = Manager.Hub;
        if (hub == null) return;
        PlayClickButtonAudio();
        Breadcrumbs.Leave("ResetUserForFacebookLogin");
        // One forced save: a game killed before it keeps the old profile, after it boots with the new one.
        hub.UserController.ResetUserForFacebookLogin(UserId, Password);
        hub.RestartGame();
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Manager.Hub?.FacebookController.LogoutToFacebook();
        Close();
    }
}
