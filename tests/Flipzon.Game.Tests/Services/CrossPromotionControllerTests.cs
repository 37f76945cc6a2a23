using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Storage;
using Flipzon.Engine.UI;
using Flipzon.Game.Services;
using Flipzon.Protocol;
using Flipzon.Protocol.Media;

namespace Flipzon.Game.Tests.Services;

public class CrossPromotionControllerTests
{
    [Fact]
    public void ClipsAreFetchedOnceAndAgainOnlyWhenTheirStampRises()
    {
        using var f = new PromoFixture();
        f.Start(Promos(1, 1));
        Assert.False(f.Promo.IsAllVideosCached);
        f.Ads.RunUntil(() => f.Promo.IsAllVideosCached, 1);
        Assert.Equal(["tovan", "pelio"], f.Downloader.Fetched);
        Assert.Equal(1, f.Store.GetInt("Crosspromotime-tovan"));
        // A second login in the same run changes nothing.
        f.Start(Promos(9, 9));
        f.Ads.Run(1);
        Assert.Equal(["tovan", "pelio"], f.Downloader.Fetched);

        // The next start with the same stamps fetches nothing and is ready at once.
        f.Restart();
        f.Start(Promos(1, 1));
        Assert.True(f.Promo.IsAllVideosCached);
        Assert.Empty(f.Downloader.Fetched);

        // A newer clip for one app, and a clip file lost from the folder.
        f.Restart();
        f.Start(Promos(1, 5));
        f.Ads.RunUntil(() => f.Promo.IsAllVideosCached, 1);
        Assert.Equal(["pelio"], f.Downloader.Fetched);
        Assert.Equal(5, f.Store.GetInt("Crosspromotime-pelio"));

        File.Delete(CrossPromotionController.VideoPath(f.Folder, "tovan"));
        f.Restart();
        f.Start(Promos(1, 5));
        f.Ads.RunUntil(() => f.Promo.IsAllVideosCached, 1);
        Assert.Equal(["tovan"], f.Downloader.Fetched);
    }

    public static TheoryData<bool, CrossPromoDTO[]?> OffCases => new()
    {
        { true, null },
        { false, Promos(1, 1) },
        { true, Promos(1, 1)[..1] },
        { true, [.. Promos(1, 1), Promo("tovan", 2)] },
        { true, [Promo("tovan", 1), Promo("tovan", 2)] },
        { true, [Promo("tovan", 1), Promo("../../evil", 2)] },
    };

    [Theory]
    [MemberData(nameof(OffCases))]
    public void WrongDataOrTheFeatureOffLeavesItOff(bool show, CrossPromoDTO[]? data)
    {
        using var f = new PromoFixture();
        f.Promo.Init(show, data!);
        f.Ads.Run(1);
        Assert.False(f.Promo.IsAllVideosCached);
        Assert.Empty(f.Downloader.Fetched);
        f.Ads.Ads.ShowRewardedVideo();
        Assert.False(f.Promo.IsShowing);
    }

    [Fact]
    public void AFailedDownloadIsRetriedTenSecondsLaterAndNothingIsOfferedMeanwhile()
    {
        using var f = new PromoFixture();
        f.Downloader.FailuresLeft = 1;
        f.Start(Promos(3, 3));
        f.Ads.Run(9);
        Assert.Equal(["tovan"], f.Downloader.Fetched);
        Assert.False(f.Promo.IsAllVideosCached);
        Assert.Equal(0, f.Store.GetInt("Crosspromotime-tovan"));
        f.Ads.Ads.ShowRewardedVideo();
        Assert.False(f.Promo.IsShowing);

        f.Ads.RunUntil(() => f.Promo.IsAllVideosCached, 2);
        Assert.Equal(["tovan", "tovan", "pelio"], f.Downloader.Fetched);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0f)] // muted stays muted
    public void ARewardedPromotionStandsInForAMissingAdvertRewardsAtTwentySecondsThenCloses(float volume)
    {
        using var f = new PromoFixture();
        f.Ready();
        f.Listener.Volume = volume;

        f.Ads.Ads.ShowRewardedVideo();
        Assert.True(f.Promo.IsShowing);
        Assert.Equal(0f, f.Listener.Volume);
        f.WaitForPrepared();
        string first = f.Promo.ShownAccount;

        f.Ads.Run(CrossPromotionController.RewardedSeconds - 0.5);
        Assert.Empty(f.Ads.Calls);
        Assert.False(f.Promo.IsClosable);
        f.Ads.RunUntil(() => f.Promo.IsClosable, 1);
        Assert.Equal(["rewarded"], f.Ads.Calls);

        f.Press(f.Promo.CloseButton);
        Assert.Equal(["rewarded", "rewarded closed"], f.Ads.Calls);
        Assert.Equal(volume, f.Listener.Volume);
        f.Ads.RunUntil(() => !f.Promo.IsShowing, 0.5);

        // The next promotion shows the other app.
        f.Ads.Ads.ShowRewardedVideo();
        Assert.NotEqual(first, f.Promo.ShownAccount);
    }

    [Fact]
    public void AnInterstitialPromotionOpensAtOnceAndClosesAfterSixSeconds()
    {
        using var f = new PromoFixture();
        f.Ready();
        f.Promo.ShowInterstitial();
        Assert.Equal(["interstitial opened"], f.Ads.Calls);
        f.Ads.Run(CrossPromotionController.InterstitialSeconds - 0.5);
        Assert.False(f.Promo.IsClosable);
        f.Ads.RunUntil(() => f.Promo.IsClosable, 1);
        f.Ads.Engine.Input.SetKey(Flipzon.Engine.Input.Key.Escape, true);
        f.Ads.Run(AdFixture.Frame);
        Assert.Equal(["interstitial opened", "interstitial closed"], f.Ads.Calls);
    }

    [Fact]
    public void TappingTheVideoOpensTheShownAppsStorePageAndTheVideoPlaysAtItsFrameRate()
    {
        using var f = new PromoFixture();
        f.Ready();
        f.Ads.Ads.ShowRewardedVideo();
        f.WaitForPrepared();
        Assert.Equal(0, f.Promo.ShownFrame);
        f.Ads.Run(0.5);
        Assert.InRange(f.Promo.ShownFrame, 11, 13); // 24 frames a second
        Assert.Contains(f.Promo.VideoFrame!.Pixels, p => p.A == 255 && p != Microsoft.Xna.Framework.Color.White);

        f.Press(f.Promo.VideoTapArea);
        Assert.Equal(["store/" + f.Promo.ShownAccount], f.Opened);
        Assert.True(f.Promo.IsShowing);
    }

    [Fact]
    public void AClipThatCannotPlayStillRewardsAndCanBeClosed()
    {
        using var f = new PromoFixture();
        f.Ready();
        foreach (var account in new[] { "tovan", "pelio" })
            File.WriteAllBytes(CrossPromotionController.VideoPath(f.Folder, account), "<html>gone</html>"u8.ToArray());
        f.Ads.Ads.ShowRewardedVideo();
        f.WaitForPrepared();
        f.Ads.Run(CrossPromotionController.RewardedSeconds + 0.1);
        Assert.False(f.Promo.IsPlaying);
        Assert.True(f.Promo.IsClosable);
        f.Press(f.Promo.CloseButton);
        Assert.Equal(["rewarded", "rewarded closed"], f.Ads.Calls);
    }

    internal static CrossPromoDTO Promo(string account, int stamp) => new()
    {
        account = account, gameTitle = account + " game", googlePlayURL = "store/" + account,
        videoURL = "http://127.0.0.1:1/promo/" + account + ".fzcl", updatedAt = stamp,
    };

    internal static CrossPromoDTO[] Promos(int tovan, int pelio) => [Promo("tovan", tovan), Promo("pelio", pelio)];

    internal static byte[] SmallClip(int frames = 48) =>
        PromoClip.Encode(16, 9, 24, [(0, 0, 0), (250, 200, 40)],
            Enumerable.Range(0, frames).Select(f => Enumerable.Range(0, 16 * 9).Select(i => (byte)(i % 16 == f % 16 ? 1 : 0)).ToArray()));
}

/// <summary>A hub's advert and promotion components over a temporary data folder, with a downloader that writes clips.</summary>
internal sealed class PromoFixture : IDisposable
{
    private readonly string _storePath;

    public PromoFixture()
    {
        Folder = Directory.CreateTempSubdirectory("flipzon-promo-").FullName;
        _storePath = Path.Combine(Folder, "store.dat");
        Ads = new AdFixture(fill: 0);
        Ads.Ads.Init();
        Store = KeyValueStore.Open(_storePath);
        Listener = Ads.Engine.Audio.Listener;
        Promo = Create();
    }

    public AdFixture Ads { get; }
    public string Folder { get; }
    public KeyValueStore Store { get; private set; }
    public AudioListener Listener { get; }
    public FakeDownloader Downloader { get; private set; } = new();
    public CrossPromotionController Promo { get; private set; }
    public List<string> Opened { get; } = new();

    private CrossPromotionController Create()
    {
        var promo = new GameObject("promo").AddComponent<CrossPromotionController>(c =>
        {
            c.Advertisements = Ads.Ads;
            c.Store = Store;
            c.VideoFolder = Folder;
            c.Downloader = Downloader;
            c.OpenLink = Opened.Add;
            c.Listener = Listener;
            c.Random = new Random(7);
        });
        Ads.Ads.CrossPromotion = promo;
        return promo;
    }

    public void Start(CrossPromoDTO[] data) => Promo.Init(true, data);

    public void Ready()
    {
        Start(CrossPromotionControllerTests.Promos(1, 1));
        Ads.RunUntil(() => Promo.IsAllVideosCached, 1);
        Ads.Calls.Clear();
    }

    /// <summary>The next run of the game: a fresh component and store read back from disk.</summary>
    public void Restart()
    {
        GameObject.Destroy(Promo.GameObject);
        Ads.Run(AdFixture.Frame);
        Store.Dispose();
        Store = KeyValueStore.Open(_storePath);
        Downloader = new FakeDownloader();
        Promo = Create();
    }

    /// <summary>Lets the clip's off-thread preparation finish, then runs the frame that takes it up.</summary>
    public void WaitForPrepared()
    {
        try { Promo.Preparing?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        Ads.Run(AdFixture.Frame);
    }

    public void Press(Button button)
    {
        var centre = button.GameObject.GetComponent<UIRect>()!.ScreenRect.Center;
        Ads.Engine.Input.SetPointer(true, centre);
        Ads.Engine.Tick(AdFixture.Frame);
        Ads.Engine.Input.SetPointer(false, centre);
        Ads.Engine.Tick(AdFixture.Frame);
    }

    public void Dispose()
    {
        Ads.Dispose();
        Store.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

internal sealed class FakeDownloader : IPromoDownloader
{
    public List<string> Fetched { get; } = new();
    public int FailuresLeft { get; set; }

    public Task DownloadAsync(Uri url, string path, CancellationToken cancel)
    {
        Fetched.Add(Path.GetFileNameWithoutExtension(path));
        if (FailuresLeft-- > 0) return Task.FromException(new HttpRequestException("connection refused"));
        File.WriteAllBytes(path, CrossPromotionControllerTests.SmallClip());
        return Task.CompletedTask;
    }
}
