using Flipzon.Engine.Rendering;
using Flipzon.Game.Menu;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Analytics;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

/// <summary>The social popup, its rows and the account-switch alert against a scripted social SDK (no backend).</summary>
public class SocialPopupTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private sealed class ScriptedSdk : ISocialSdk
    {
        public bool GrantsLogin = true;
        public int PictureFailures;
        public int PictureRequests;
        public bool IsInitialized => true;
        public void Init(Action onInitComplete) => onInitComplete();
        public void ActivateApp() { }
        public void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters) { }
        public SocialAccessToken? CurrentAccessToken { get; private set; }
        public bool IsLoggedIn => CurrentAccessToken != null;
        public List<string> AskedPermissions { get; } = new();

        public void LogIn(IReadOnlyList<string> readPermissions, Action<bool> onDone)
        {
            AskedPermissions.AddRange(readPermissions);
            if (GrantsLogin) CurrentAccessToken = new SocialAccessToken("fb1", "token");
            onDone(GrantsLogin);
        }

        public void LogOut() => CurrentAccessToken = null;

        public void GetPicture(string userId, int height, Action<Sprite?, string?> onDone)
        {
            PictureRequests++;
            if (PictureRequests <= PictureFailures) onDone(null, "offline");
            else onDone(Sprite.Solid("me", height, height, Microsoft.Xna.Framework.Color.Red), null);
        }
    }

    private ScriptedSdk Launch(bool sdkLoggedIn, bool profileLinked)
    {
        _game.Launch();
        var sdk = new ScriptedSdk();
        _game.Hub.FacebookController.Sdk = sdk;
        if (sdkLoggedIn) sdk.LogIn([], _ => { });
        _game.Hub.UserController.SetIsFbLoggedIn(profileLinked);
        _game.Run(0.1f);
        return sdk;
    }

    private T Open<T>(Action show) where T : Popup
    {
        show();
        _game.Run(0.3f);
        return Assert.IsType<T>(_game.Hub.PopupController.ActivePopup);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void NotLinkedShowsThePlayerAloneWithTheConnectButton(bool sdkLoggedIn, bool profileLinked)
    {
        Launch(sdkLoggedIn, profileLinked);
        var popup = Open<SocialPopup>(_game.Hub.PopupController.ShowSocialPopup);
        Assert.Equal((false, true), (popup.ConnectedPanel.ActiveSelf, popup.NotConnectedPanel.ActiveSelf));
        var row = popup.MyNotConnectedListItem;
        Assert.Equal(("1.", "0", true, true), (row.OrderText.Value, row.TrophyText.Value, row.IsMe, row.Highlight.ActiveSelf));
        Assert.False(row.Picture.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // the social network refuses the login
    [InlineData(true)]  // logged in, but the backend cannot be reached to link
    public void AFailedConnectLeavesThePopupUsableAndNothingLinked(bool sdkGrants)
    {
        var sdk = Launch(false, false);
        sdk.GrantsLogin = sdkGrants;
        var popup = Open<SocialPopup>(_game.Hub.PopupController.ShowSocialPopup);
        popup.OnConnectButtonClicked();
        _game.Run(0.2f);
        Assert.Equal(FacebookController.ReadPermissions, sdk.AskedPermissions);
        Assert.True(popup.CanvasGroup.Interactable);
        Assert.False(popup.Loader.ActiveSelf);
        Assert.False(sdk.IsLoggedIn);
        Assert.False(_game.Hub.UserController.GetIsFbLoggedIn());
        Assert.True(popup.NotConnectedPanel.ActiveSelf);
    }

    [Fact]
    public void LinkedAsksForThePictureEverySecondUntilItComesAndTheRowShowsIt()
    {
        var sdk = Launch(true, true);
        sdk.PictureFailures = 2;
        var popup = Open<SocialPopup>(_game.Hub.PopupController.ShowSocialPopup);
        Assert.Equal((true, false), (popup.ConnectedPanel.ActiveSelf, popup.NotConnectedPanel.ActiveSelf));
        Assert.Equal(1, sdk.PictureRequests);
        _game.Run(1.05f);
        Assert.Equal(2, sdk.PictureRequests);
        Assert.Null(_game.Hub.UserController.ProfilePicture);
        _game.Run(1.05f);
        Assert.Equal(3, sdk.PictureRequests);
        var mine = popup.FriendRows[0];
        _game.Frames(2);
        Assert.True(mine.IsMe);
        Assert.Same(_game.Hub.UserController.ProfilePicture, mine.Picture.Sprite);
        Assert.True(mine.Picture.GameObject.ActiveSelf);
        _game.Run(2f);
        Assert.Equal(3, sdk.PictureRequests);

        // Logging out forgets the picture.
        _game.Hub.FacebookController.LogoutToFacebook();
        Assert.Null(_game.Hub.UserController.ProfilePicture);
    }

    [Fact]
    public void TheAlertShowsTheOtherProfileAndCloseKeepsThisOneUnlinked()
    {
        var sdk = Launch(true, false);
        string me = _game.Hub.UserController.GetUserId();
        var alert = Open<FacebookAlertPopup>(() => _game.Hub.PopupController.ShowFacebookAlertPopup("token", "other", "pw", "Rival", 1234));
        Assert.Equal(("Rival", "1234"), (alert.NicknameText.Value, alert.TrophyText.Value));
        alert.OnCloseButtonClicked();
        _game.Run(0.3f);
        Assert.Null(_game.Hub.PopupController.ActivePopup);
        Assert.False(sdk.IsLoggedIn);
        Assert.Equal((me, false), (_game.Hub.UserController.GetUserId(), _game.Hub.UserController.GetIsFbLoggedIn()));
    }
}
