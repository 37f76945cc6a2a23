using System.Text.Json;
using Flipzon.Game.Services;
using Flipzon.Game.Tests.Support;
using Flipzon.PromoGen;
using Flipzon.Server.Hosting;

namespace Flipzon.Integration.Tests;

/// <summary>The backend with the two promotion clips and their promo list in its data folder.</summary>
public sealed class PromoServers : LoopbackServers
{
    protected override void Configure(ServerOptions options)
    {
        Directory.CreateDirectory(Path.Combine(options.DataDir, "promo"));
        File.WriteAllBytes(Path.Combine(options.DataDir, "promo", "tovan.fzcl"), PromoClips.Tovan(1));
        File.WriteAllBytes(Path.Combine(options.DataDir, "promo", "pelio.fzcl"), PromoClips.Pelio(1));
        var list = new[] { ("tovan", "Tovan Rolls"), ("pelio", "Pelio Skies") }.Select(a => new Dictionary<string, object>
        {
            ["account"] = a.Item1, ["gameTitle"] = a.Item2, ["googlePlayURL"] = "market://details?id=com.example." + a.Item1,
            ["appStoreURL"] = "", ["videoURL"] = "/promo/" + a.Item1 + ".fzcl", ["updatedAt"] = 7,
        });
        File.WriteAllText(Path.Combine(options.DataDir, "crosspromo.json"), JsonSerializer.Serialize(list));
    }
}

public class CrossPromotionTests : IClassFixture<PromoServers>
{
    private readonly PromoServers _servers;

    public CrossPromotionTests(PromoServers servers) => _servers = servers;

    [Fact]
    public void TheLoginSwitchesPromotionsOnAndBothClipsAreFetchedFromTheBackendOnce()
    {
        string url = _servers.Url("sqlite");
        var game = new BackendGame(url);
        game.EnterOnlineMenu();
        game.RunUntil(() => game.User.IsUserLoggedIn);
        var promo = game.Game.Hub.CrossPromotionController;
        game.RunUntil(() => promo.IsAllVideosCached);
        string folder = game.Game.DataFolder;
        Assert.Equal(PromoClips.Tovan(1), File.ReadAllBytes(CrossPromotionController.VideoPath(folder, "tovan")));
        Assert.Equal(PromoClips.Pelio(1), File.ReadAllBytes(CrossPromotionController.VideoPath(folder, "pelio")));
        Assert.Equal(7, promo.Store.GetInt("Crosspromotime-tovan"));

        promo.ShowRewarded();
        game.RunUntil(() => promo.IsPlaying);
        Assert.Contains(promo.ShownAccount, new[] { "tovan", "pelio" });
        game.Game.Quit();

        // The next start keeps the clips: nothing is fetched again.
        var stamp = File.GetLastWriteTimeUtc(CrossPromotionController.VideoPath(folder, "pelio"));
        using var again = BackendGame.Restart(url, folder);
        again.EnterOnlineMenu();
        again.RunUntil(() => again.User.IsUserLoggedIn);
        again.RunUntil(() => again.Game.Hub.CrossPromotionController.IsAllVideosCached);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(CrossPromotionController.VideoPath(folder, "pelio")));
    }
    [Fact]
    public void WithNoNetworkAdvertTheResultsPageOffersTheDoublingAndAServedClipPaysIt()
    {
        using var game = new BackendGame(_servers.Url("sqlite"), args: ["--ads", "fill=0"]);
        game.EnterOnlineMenu();
        var hub = game.Game.Hub;
        game.RunUntil(() => hub.CrossPromotionController.IsAllVideosCached);
        Assert.False(hub.AdvertisementController.IsRewardedVideoLoaded());
        // A fresh player is asked for consent first.
        if (hub.PopupController.ActivePopup is GDPRPopup consent) consent.OnCloseButtonClicked();
        game.RunUntil(() => !hub.PopupController.IsPopupActive());

        var page = Flipzon.Game.Race.Online.OnlineResultsPageBuilder.Build(hub.AdvertisementController, hub.GarageController, hub.PopupController.Flags);
        var rows = new Flipzon.Game.Race.Online.OnlineResultRow[] { new("Me", "gb", 0, 3000, true), new("Olek", "pl", 4, 3100, false) };
        var closed = new List<bool>();
        page.Show(new Flipzon.Game.Race.Online.OnlineResults(rows, 20, 150, IsPractice: false), closed.Add);
        game.Game.Frames(40);
        Assert.True(page.DoubleButton.GameObject.ActiveInHierarchy, "no doubling offer");
        Assert.False(hub.PopupController.IsPopupActive(), "popup " + hub.PopupController.ActivePopup?.GameObject.Name);
        Tap(game, page.DoubleButton);

        var promo = hub.CrossPromotionController;
        game.RunUntil(() => promo.IsPlaying);
        Assert.False(promo.CloseButton.GameObject.ActiveSelf);
        game.RunUntil(() => promo.IsClosable, limitSeconds: 60);
        Tap(game, promo.CloseButton);
        game.RunUntil(() => !promo.IsShowing);
        Assert.Equal(300, page.ShownGold);
        Assert.False(page.DoubleButton.GameObject.ActiveSelf);
        Tap(game, page.ContinueButton);
        Assert.Equal([true], closed);
    }

    /// <summary>Press and release on the element, held a few frames as a finger would.</summary>
    private static void Tap(BackendGame game, Flipzon.Engine.Core.Component element)
    {
        var point = element.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect.Center;
        game.Game.Engine.Input.SetPointer(true, point);
        game.Game.Frames(3);
        game.Game.Engine.Input.SetPointer(false, point);
        game.Game.Frames(2);
    }
}
