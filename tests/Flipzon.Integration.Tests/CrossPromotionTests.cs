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
}
