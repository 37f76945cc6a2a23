using Flipzon.Game.App;
using Flipzon.Game.Services;
using Flipzon.Game.Tests.Support;
using Flipzon.Server.Hosting;

namespace Flipzon.Integration.Tests;

/// <summary>The backend with our local social network on it, as the built-in backend runs.</summary>
public sealed class SocialServers : LoopbackServers
{
    protected override void Configure(ServerOptions options) => options.LocalSocialProvider = true;
}

/// <summary>A social account linked on one install and found again on another, through the real popups and backend.</summary>
public class SocialAccountTests : IClassFixture<SocialServers>
{
    private readonly SocialServers _servers;

    public SocialAccountTests(SocialServers servers) => _servers = servers;

    private static BackendGame SignedUp(string url, string login)
    {
        var game = new BackendGame(url, 5, 2, "--social-login", login);
        game.RunUntil(() => game.Game.Engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
        game.EnterOnlineMenu();
        game.RunUntil(() => game.User.IsUserLoggedIn);
        return game;
    }

    private static SocialPopup OpenSocial(BackendGame game)
    {
        game.Game.Hub.PopupController.ShowSocialPopup();
        game.Game.Run(0.4f);
        return Assert.IsType<SocialPopup>(game.Game.Hub.PopupController.ActivePopup);
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void ASecondInstallSwitchesToTheLinkedAccountAndItsTrophiesAndGoldFollow(string store)
    {
        string url = _servers.Url(store);
        string name = "racer" + Guid.NewGuid().ToString("N")[..8];
        string login = name + ":secret-" + name;

        // First install: link, then earn on the server (trophies as matches would leave them) and spend gold.
        string firstId;
        int firstGold;
        const int firstTrophy = 345;
        using (var first = SignedUp(url, login))
        {
            var popup = OpenSocial(first);
            Assert.True(popup.NotConnectedPanel.ActiveSelf);
            Assert.Equal("1.", popup.MyNotConnectedListItem.OrderText.Value);
            popup.OnConnectButtonClicked();
            first.RunUntil(() => first.Game.Hub.FacebookController.IsLoggedIn && popup.ConnectedPanel.ActiveSelf);
            Assert.True(popup.CanvasGroup.Interactable);
            firstId = first.User.GetUserId();
            first.RunUntil(() => first.User.ProfilePicture != null);
            Assert.Equal(100, first.User.ProfilePicture!.Height);
            Assert.True(popup.FriendRows[0].IsMe);

            var buy = first.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(1, cb));
            Assert.Equal((int)BuyCarStatus.SUCCESSFUL, buy.status);
            _servers.Count(store, $"UPDATE users SET trophy = {firstTrophy} WHERE id = @u", firstId);
            firstGold = first.Get<LoginResponseDTO>((n, cb) => n.LoginRequest(cb)).gold;
            Assert.Equal(LoopbackServers.StartingGold - first.Config.CarConfigList.Single(c => c.id == 1).price, firstGold);
        }

        // Second install, same social identity: it signs up as a new player, and connecting finds the first account.
        using var second = SignedUp(url, login);
        string secondId = second.User.GetUserId();
        Assert.NotEqual(firstId, secondId);
        var social = OpenSocial(second);
        social.OnConnectButtonClicked();
        var popups = second.Game.Hub.PopupController;
        second.RunUntil(() => popups.ActivePopup is FacebookAlertPopup { IsHiding: false });
        var alert = (FacebookAlertPopup)popups.ActivePopup!;
        Assert.Equal((firstId, firstTrophy.ToString()), (alert.UserId, alert.TrophyText.Value));
        Assert.NotEqual("", alert.Password);

        alert.OnOkButtonClicked();
        second.RunUntil(() => second.Game.Session.Hub != null && second.Game.Engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
        second.Game.Hub.NetworkController.Connectivity = second.Connectivity;
        Assert.Equal(firstId, second.User.GetUserId());
        Assert.True(second.User.GetIsFbLoggedIn());
        second.EnterOnlineMenu();
        second.RunUntil(() => second.User.IsUserLoggedIn);
        second.RunUntil(() => second.Game.Hub.FacebookController.IsLoggedIn);
        Assert.Equal((firstGold, firstTrophy), (second.User.GetGold(), second.User.GetUserTrophy()));
        Assert.Contains(1, second.User.GetCarInventory());

        // The server agrees: the social id belongs to the first account, which the second install now holds.
        var server = second.Get<LoginResponseDTO>((n, cb) => n.LoginRequest(cb));
        Assert.Equal((firstGold, firstTrophy), (server.gold, server.trophy));
        Assert.Equal(1, _servers.Count(store, "SELECT COUNT(*) FROM users WHERE id = @u AND fb_id IS NOT NULL", firstId));
        Assert.Equal(0, _servers.Count(store, "SELECT COUNT(*) FROM users WHERE id = @u AND fb_id IS NOT NULL", secondId));
    }
}
