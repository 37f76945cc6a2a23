using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Integration.Tests;

/// <summary>A fresh install played the way a player does: the level game, the online menu, a car bought in its info popup.</summary>
public class OnlineMenuTests : IClassFixture<LoopbackServers>
{
    private readonly LoopbackServers _servers;

    public OnlineMenuTests(LoopbackServers servers) => _servers = servers;

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void TheOnlineMenuSignsAFreshInstallUpAndItsCarPurchaseReachesTheServer(string store)
    {
        using var game = new BackendGame(_servers.Url(store));
        var user = game.User;
        game.RunUntil(() => game.Game.Engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
        Assert.False(user.IsUserRegistered());

        game.EnterOnlineMenu();
        game.RunUntil(() => user.IsUserLoggedIn);
        Assert.True(user.IsUserRegistered());
        Assert.NotEqual("1", user.GetUserId());
        Assert.Equal(LoopbackServers.StartingGold, user.GetGold());

        var popups = game.Game.Hub.PopupController;
        popups.ShowCarInfoPopup(1);
        game.Game.Run(0.3f);
        var popup = (CarInfoPopup)popups.ActivePopup!;
        popup.BuyButton.OnClick.Invoke();
        Assert.True(popup.IsBuying);
        game.RunUntil(() => !popup.IsBuying);

        int price = game.Config.CarConfigList.Single(c => c.id == 1).price;
        Assert.Equal(LoopbackServers.StartingGold - price, user.GetGold());
        Assert.Contains(1, user.GetCarInventory());
        // The server's own account of it, as the next login reads it.
        var server = game.Get<LoginResponseDTO>((n, cb) => n.LoginRequest(cb));
        Assert.True(server.success);
        Assert.Equal(user.GetGold(), server.gold);
        Assert.Contains(1, server.carInventory);
    }
}
