using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.App;

public class StartUpTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose()
    {
        ExternalLinks.Opener = null;
        _game.Dispose();
    }

    private string ActiveScene => _game.Engine.Scenes.ActiveScene.Name;

    [Fact]
    public void TheStartUpFadesIntoTheGameplaySceneAfterHalfASecond()
    {
        _game.Launch();
        var fade = _game.Hub.SceneLoadingController.DarkImage;
        _game.Frames(1);
        Assert.True(fade.GameObject.ActiveSelf);

        _game.Run(0.45f);
        Assert.Equal(SceneNames.StarterScene, ActiveScene);
        Assert.InRange(fade.Alpha, 0.5f, 1f);

        _game.Run(0.1f);
        Assert.Equal(SceneNames.GameplayScene, ActiveScene);
        Assert.True(fade.GameObject.ActiveSelf);

        _game.Run(0.55f);
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.NotNull(_game.Engine.Scenes.ActiveScene.Find("GamePlaySceneController"));
    }

    [Fact]
    public void A_scene_change_goes_through_its_phases_and_ends_idle()
    {
        _game.Launch();
        var changer = _game.Hub.SceneLoadingController;
        var seen = new List<(SceneChangePhase Phase, string Scene)>();
        void Note()
        {
            var now = (changer.Phase, ActiveScene);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        _game.Frames(1);
        long opened = changer.OpenedAt;
        Assert.NotEqual(0, opened);
        Assert.Equal(SceneNames.GameplayScene, changer.LoadingScene);
        for (int i = 0; i < 90; i++) { Note(); _game.Frames(1); }
        Assert.Equal(new[]
        {
            (SceneChangePhase.FadingIn, SceneNames.StarterScene),
            (SceneChangePhase.FadingOut, SceneNames.GameplayScene),
            (SceneChangePhase.Idle, SceneNames.GameplayScene),
        }, seen);

        // A second change is told apart from the first by when it was asked for.
        changer.OpenScene(SceneNames.GameplayScene);
        Assert.Equal(SceneChangePhase.FadingIn, changer.Phase);
        Assert.True(changer.OpenedAt > opened);
    }

    [Fact]
    public void TheStoreIsFlushedBeforeTheNewSceneLoads()
    {
        _game.Launch();
        _game.Run(1.5f);
        _game.Hub.UserController.SetGold(321);
        _game.Session.Prefs.SetInt("SomeDeferredKey", 5);

        int? goldOnDiskAtLoad = null;
        int? keyOnDiskAtLoad = null;
        _game.Engine.Scenes.ActiveSceneChanged += (_, _) =>
        {
            goldOnDiskAtLoad = Flipzon.Engine.Serialization.JsonRecord.FromJson<User>(_game.DiskString(UserController.UserKey)!).Gold;
            keyOnDiskAtLoad = _game.DiskInt("SomeDeferredKey");
        };
        _game.Hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
        _game.Run(0.4f);
        Assert.Null(goldOnDiskAtLoad);
        Assert.Null(_game.DiskInt("SomeDeferredKey"));

        _game.Run(0.2f);
        Assert.Equal(321, goldOnDiskAtLoad);
        Assert.Equal(5, keyOnDiskAtLoad);
    }

    [Fact]
    public void TheHubSurvivesTheSceneChange()
    {
        _game.Launch();
        var hub = _game.Hub;
        _game.Run(1.5f);
        Assert.Same(hub, _game.Session.Hub);
        Assert.False(hub.GameObject.IsDestroyed);
        Assert.Contains(hub.GameObject, _game.Engine.Scenes.PersistentScene.RootObjects);
    }

    [Fact]
    public void ARestartLeavesNoControllerOfTheOldHub()
    {
        _game.Launch();
        _game.Run(1.5f);
        var oldHub = _game.Hub;
        var oldUser = oldHub.UserController;

        oldHub.RestartGame();
        Assert.Null(_game.Session.Hub);
        _game.Frames(1);

        var newHub = _game.Session.Hub;
        Assert.NotNull(newHub);
        Assert.NotSame(oldHub, newHub);
        Assert.True(oldHub.GameObject.IsDestroyed);
        Assert.True(oldUser.IsDestroyed);
        Assert.Equal(SceneNames.StarterScene, ActiveScene);
        Assert.Single(_game.Engine.Scenes.PersistentScene.RootObjects, o => o.GetComponent<ControllerManager>() != null);

        _game.Run(1.5f);
        Assert.Equal(SceneNames.GameplayScene, ActiveScene);
        Assert.Equal(2, newHub!.UserController.GetSessionCount());
    }

    [Fact]
    public void ASecondHubIsDroppedAndTheFirstStays()
    {
        _game.Launch();
        _game.Run(1.5f);
        var hub = _game.Hub;

        _game.Engine.Scenes.LoadScene(SceneNames.StarterScene);
        _game.Frames(2);

        Assert.Same(hub, _game.Session.Hub);
        var hubs = new List<ControllerManager>();
        foreach (var root in _game.Engine.Scenes.PersistentScene.RootObjects.Concat(_game.Engine.Scenes.ActiveScene.RootObjects))
            if (root.GetComponent<ControllerManager>() is { } found) hubs.Add(found);
        Assert.Equal(new[] { hub }, hubs);
    }

    [Fact]
    public void TheUpdateBlockerOpensTheStorePage()
    {
        var opened = new List<string>();
        ExternalLinks.Opener = opened.Add;
        _game.Launch();
        _game.Frames(1);
        _game.Hub.ConfigController.CheckUpdateVersion(3);

        _game.Hub.ConfigController.UpdateBlocker!.GetComponent<UpdateBlockerUI>()!.UpdateButton.OnClick.Invoke();

        Assert.Equal(new[] { "market://details?id=com.corvane.pintorun" }, opened);
    }

    [Theory]
    [InlineData(new string[0], false, 0, null)]
    [InlineData(new[] { "--dev-car", "5" }, true, 5, null)]
    [InlineData(new[] { "--dev-level", "12" }, true, 0, 12)]
    public void TheDevelopmentSwitchesComeFromTheCommandLine(string[] args, bool development, int carId, int? level)
    {
        _game.Launch(args);
        _game.Run(1.5f);
        var dev = _game.Engine.Scenes.ActiveScene.Find("GamePlaySceneController")!.GetComponent<GamePlaySceneController>()!;
        Assert.Equal((development, carId, level), (dev.IsGamePlayDevelopment, dev.DevelopmentCarId, dev.DevelopmentLevel));
    }

    [Fact]
    public void TheSeedFlagSeedsTheGamesRandom()
    {
        _game.Launch("--seed", "77");
        int first = _game.Engine.Random.Range(0, 1_000_000);
        _game.Quit();
        _game.Launch("--seed", "77");
        Assert.Equal(first, _game.Engine.Random.Range(0, 1_000_000));
    }

    private NoticePopup RunToNotice()
    {
        _game.Run(1.5f);
        return Assert.IsType<NoticePopup>(_game.Hub.PopupController.ActivePopup);
    }

    [Fact]
    public void ADamagedStoreIsKeptAsACopyAndTheWindowSaysANewProfileStarted()
    {
        File.WriteAllText(_game.StorePath, "garbage that is not a database, long enough to have a header of its own");
        _game.Launch();
        var notice = RunToNotice();

        Assert.Equal(SceneNames.GameplayScene, ActiveScene);
        var kept = Assert.Single(Directory.GetFiles(_game.DataFolder, "prefs.db.damaged-*"));
        Assert.StartsWith("garbage", File.ReadAllText(kept));
        Assert.Contains(Path.GetFileName(kept), notice.BodyText.Value);
        Assert.Equal(50, _game.Hub.UserController.GetGold());
        Assert.Contains("\"UserId\":\"1\"", _game.DiskString(UserController.UserKey));
    }

    [Fact]
    public void AnUnusableDataFolderStillOpensTheGameAndSaysNothingIsSaved()
    {
        string notAFolder = Path.Combine(_game.DataFolder, "file");
        File.WriteAllText(notAFolder, "x");
        using var engine = GameLauncher.NewEngine();
        using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(new[] { "--data-dir", Path.Combine(notAFolder, "sub") }));
        for (int i = 0; i < 90; i++) engine.Tick(HeadlessGame.Frame);

        var notice = Assert.IsType<NoticePopup>(session.Hub!.PopupController.ActivePopup);
        Assert.Contains("sub", notice.BodyText.Value);
        Assert.True(session.Store.IsMemoryOnly);
    }
}
