using System.Text.RegularExpressions;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Services;
using Flipzon.Game.Tests.Race;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Menu;

public class MenuSceneControllerTests : IDisposable
{
    private readonly MenuSceneHarness _menu = new();

    public void Dispose() => _menu.Dispose();

    private MenuSceneController Controller => _menu.Controller;

    /// <summary>Comes back to the menu as a race would leave it: trophies moved from <paramref name="old"/> to <paramref name="now"/>.</summary>
    private void ReturnFromRace(int old, int now, int best, bool rankUp)
    {
        var user = _menu.Hub.UserController;
        user.SetUserTrophy(now);
        user.SetUserMaxReachedTrophy(best);
        _menu.Hub.MatchMakingController.RankHandOver.DeltaTrophy = now - old;
        _menu.Hub.MatchMakingController.RankHandOver.ShowRankUpCelebration = rankUp;
        _menu.Reenter();
    }

    public static TheoryData<int, int, float, float> BarMoves() => new()
    {
        // old trophies, new trophies, where the bar starts, where it ends (default arenas, 200 apart)
        { 95, 115, 95f / 200f, 115f / 200f },
        { 205, 185, 1f, 185f / 200f },
        { 150, 130, 150f / 200f, 130f / 200f },
    };

    [Theory]
    [MemberData(nameof(BarMoves))]
    public void WithoutANewArenaTheBarMovesFromTheOldToTheNewProgressWithPagingHeld(int old, int now, float start, float end)
    {
        ReturnFromRace(old, now, best: Math.Max(old, now), rankUp: false);
        Assert.Equal(CelebrationState.Progress, Controller.Celebration);
        Assert.Equal(start, Controller.RankButton.Progress, 3);
        Assert.True(Controller.MainMenuUI.IsDragDisabled);
        Assert.False(Controller.RankupCelebration.IsShowing);
        _menu.Game.Run(1.35f);
        Assert.Equal(end, Controller.RankButton.Progress, 3);
        Assert.Equal(CelebrationState.Idle, Controller.Celebration);
        Assert.False(Controller.MainMenuUI.IsDragDisabled);
        Assert.Equal(0, _menu.Hub.MatchMakingController.RankHandOver.DeltaTrophy);
        Assert.Equal(now > old, Controller.IsLastRaceWin);
    }

    [Fact]
    public void TheBarKeepsMovingWhileThePlayerLooksAtTheGarage()
    {
        ReturnFromRace(95, 115, best: 115, rankUp: false);
        _menu.Game.Run(0.6f);
        Controller.MainMenuUI.OnGarageButtonClicked();
        _menu.Game.Run(1.2f);
        Assert.Equal(MenuPage.GaragePage, Controller.MainMenuUI.SelectedPage);
        Assert.Equal(CelebrationState.Idle, Controller.Celebration);
        Assert.False(Controller.MainMenuUI.IsDragDisabled);
        Assert.Equal(115f / 200f, Controller.RankButton.Progress, 3);
    }

    [Fact]
    public void ANewArenaIsCelebratedFirstThenTheBarFillsFromZero()
    {
        ReturnFromRace(190, 210, best: 210, rankUp: true);
        var celebration = Controller.RankupCelebration;
        Assert.Equal(CelebrationState.RankUp, Controller.Celebration);
        Assert.True(celebration.IsShowing);
        Assert.False(Controller.RankParent.ActiveSelf);
        Assert.False(_menu.Hub.MatchMakingController.RankHandOver.ShowRankUpCelebration);
        Assert.Equal("Arena 1", celebration.OldName.Value);
        Assert.Equal("Arena 2", celebration.NewName.Value);
        Assert.False(celebration.RankupButton.GameObject.ActiveSelf);

        _menu.Game.Run(1.8f);
        Assert.Equal(1f, celebration.ProgressBar.FillAmount, 3);
        Assert.True(celebration.RankupButton.GameObject.ActiveSelf);
        Assert.True(Controller.MainMenuUI.IsDragDisabled);

        _menu.Tap(celebration.RankupButton);
        Assert.False(celebration.SandParticles.IsEmitting);
        Assert.Equal(3f, celebration.RayParticles.SimulationSpeed);
        _menu.Game.Run(0.7f);
        Assert.False(celebration.IsShowing);
        Assert.True(Controller.RankParent.ActiveSelf);
        Assert.Equal(CelebrationState.Progress, Controller.Celebration);
        Assert.Equal("Arena 2", Controller.RankButton.ArenaText.Value);
        _menu.Game.Run(1.35f);
        Assert.Equal(0.05f, Controller.RankButton.Progress, 3);
        Assert.Equal(CelebrationState.Idle, Controller.Celebration);
        Assert.False(Controller.MainMenuUI.IsDragDisabled);
    }

    [Fact]
    public void AMenuWithNothingPendingLeavesPagingFreeAndShowsTheCurrentProgress()
    {
        _menu.Hub.UserController.SetUserTrophy(300);
        _menu.Reenter();
        Assert.Equal(CelebrationState.Idle, Controller.Celebration);
        Assert.False(Controller.MainMenuUI.IsDragDisabled);
        Assert.Equal(0.5f, Controller.RankButton.Progress, 3);
        Assert.Equal("300", Controller.TopBar.TrophyText.Value);
    }

    /// <summary>Makes the profile a registered one, as a sign-up would.</summary>
    private void Register() => _menu.Hub.UserController.ResetUserForFacebookLogin("4242", "secret");

    private Popup? PressPlay(int participants)
    {
        Controller.OnPlayButtonClicked(participants);
        _menu.Game.Run(0.5f);
        return _menu.Hub.PopupController.ActivePopup;
    }

    public static TheoryData<string, int, bool, string[], string, Type?, string?> PlayCases() => new()
    {
        // name, trophies, last race won, keys already stored, nickname, popup the press opens (null: the search), key it stores
        { "250 after a win: the first threshold", 250, true, [], "Racer", typeof(RateUsPopup), "RateUs-100" },
        { "250 after a win, 100 asked before", 250, true, ["RateUs-100"], "Racer", typeof(RateUsPopup), "RateUs-200" },
        { "400 after a win, three asked", 400, true, ["RateUs-100", "RateUs-200", "RateUs-300"], "Racer", typeof(RateUsPopup), "RateUs-400" },
        { "every threshold asked", 450, true, ["RateUs-100", "RateUs-200", "RateUs-300", "RateUs-400"], "Racer", null, null },
        { "after a loss", 250, false, [], "Racer", null, null },
        { "already rated", 250, true, [RateUsPopup.IsGameRatedKey], "Racer", null, null },
        { "below 100", 90, true, [], "Racer", null, null },
        { "the backend's guest name", 50, false, [], "Guest12345", typeof(NicknamePopup), null },
        { "no nickname", 50, false, [], "", typeof(NicknamePopup), null },
        { "a player called Guest", 50, false, [], "Guest", null, null },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void ThePlayButtonAsksForARatingOrANicknameWhenDue(string name, int trophies, bool won, string[] keys, string nickname,
                                                               Type? popup, string? storedKey)
    {
        Register();
        var user = _menu.Hub.UserController;
        user.SetUserTrophy(trophies);
        if (nickname.Length > 0) user.SetNickname(nickname);
        foreach (var key in keys) _menu.Game.Session.Prefs.SetInt(key, 1);
        _menu.Hub.MatchMakingController.RankHandOver.DeltaTrophy = won ? 20 : -10;
        _menu.Reenter();
        _menu.Game.Run(1.5f);

        var shown = PressPlay(4);
        if (popup == null)
        {
            Assert.True(Controller.IsFindingOpponent, name);
        }
        else
        {
            Assert.True(popup == shown?.GetType(), name);
            Assert.False(Controller.IsFindingOpponent, name);
        }
        if (storedKey != null) Assert.Equal(1, _menu.Game.Session.Prefs.GetInt(storedKey, 0));
        foreach (var key in MenuSceneController.RateUsKeys)
            if (key != storedKey && !keys.Contains(key)) Assert.False(_menu.Game.Session.Prefs.HasKey(key), name + ": " + key);
    }

    [Fact]
    public void EachPromptCarriesOnToTheSearchAndComesOncePerSession()
    {
        Register();
        var user = _menu.Hub.UserController;
        user.SetUserTrophy(250);
        user.SetNickname("Guest12345");
        _menu.Hub.MatchMakingController.RankHandOver.DeltaTrophy = 20;
        _menu.Reenter();
        _menu.Game.Run(1.5f);

        var rate = Assert.IsType<RateUsPopup>(PressPlay(8));
        rate.OnNoThanksButtonClicked();
        _menu.Game.Run(0.6f);
        var nick = Assert.IsType<NicknamePopup>(_menu.Hub.PopupController.ActivePopup);
        Assert.True(user.IsRateUsRequestedCurrentSession);
        nick.OnCloseButtonClicked();
        _menu.Game.Run(0.5f);
        Assert.True(Controller.IsFindingOpponent);

        // Back from that race with another win: neither prompt again this session.
        _menu.Hub.PopupController.CloseActivePopup(true, null);
        _menu.Hub.MatchMakingController.RankHandOver.DeltaTrophy = 20;
        _menu.Reenter();
        _menu.Game.Run(1.5f);
        PressPlay(2);
        Assert.True(Controller.IsFindingOpponent);
        Assert.False(_menu.Game.Session.Prefs.HasKey("RateUs-200"));
    }

    [Fact]
    public void PlayIsIgnoredWhileTheMenuTakesNoInput()
    {
        Register();
        _menu.Hub.UserController.SetNickname("Racer");
        Controller.CanvasGroup.Interactable = false;
        Assert.Null(PressPlay(2));
        Assert.False(Controller.IsFindingOpponent);
    }

    public static TheoryData<string, int, bool, bool, bool> InterstitialCases() => new()
    {
        // name, session count, first interstitial already shown, searching, shown
        { "first session", 1, false, false, false },
        { "second session", 2, false, false, true },
        { "while the search was asked for", 2, false, true, false },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void AnInterstitialThatLoadsWhileTheMenuIsUpIsShownFromTheSecondSession(string name, int sessions, bool shownBefore,
                                                                                     bool searching, bool shown)
    {
        var user = _menu.Hub.UserController;
        while (user.GetSessionCount() < sessions) user.IncreaseSessionCount();
        Assert.False(shownBefore);
        if (searching)
        {
            Register();
            user.SetNickname("Racer");
            PressPlay(2);
            _menu.Hub.PopupController.CloseActivePopup(true, null);
            _menu.Game.Run(0.3f);
        }
        var ads = _menu.Hub.AdvertisementController;
        ads.OnInterstitialAdLoaded.Invoke();
        // The advert opening and closing, as the network reports them.
        ads.TriggerOnInterstitialAdOpened();
        Assert.Equal(!shown, Controller.CanvasGroup.Interactable);
        Assert.Equal(shown, Controller.MainMenuUI.IsDragDisabled);
        ads.TriggerOnInterstitialAdClosed();
        Assert.True(Controller.CanvasGroup.Interactable, name);
        Assert.False(Controller.MainMenuUI.IsDragDisabled, name);
        // One load is one chance: a later one while the menu is up shows nothing.
        ads.OnInterstitialAdLoaded.Invoke();
        ads.TriggerOnInterstitialAdOpened();
        Assert.True(Controller.CanvasGroup.Interactable, name);
    }

    [Fact]
    public void TheMenuReportsItselfOnceEachTimeItComesUp()
    {
        // No backend answers here: the menu reports once its wait for the sign-in is over.
        Controller.ReportWaitSeconds = 0;
        _menu.Game.Frames(2);
        var line = Assert.Single(_menu.Lines);
        Assert.Matches(new Regex(@"^menu user=1 registered=false trophies=0 gold=50 arena=1$"), line);
        _menu.Game.Frames(2);
        Assert.Single(_menu.Lines);
        // Left before the wait is over, it reports as it goes.
        _menu.Reenter();
        _menu.Hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
        _menu.Game.Run(1f);
        Assert.Equal(2, _menu.Lines.Count);
    }

    [Fact]
    public void TheSettingsButtonOpensItsPopupUnlessThePagesAreDragged()
    {
        var button = _menu.Game.Engine.Scenes.ActiveScene.Find("SettingsButton")!.GetComponent<Flipzon.Engine.UI.Button>()!;
        _menu.Drag(_menu.ScreenPoint(0.8f, 0.5f), _menu.ScreenPoint(0.5f, 0.5f), 6, Controller.OnSettingsClicked);
        _menu.Game.Run(0.6f);
        Assert.Null(_menu.Hub.PopupController.ActivePopup);
        _menu.Tap(button.GetComponent<Flipzon.Engine.UI.Button>()!);
        _menu.Game.Run(0.3f);
        Assert.IsType<SettingsPopup>(_menu.Hub.PopupController.ActivePopup);
        Assert.Contains(new EventLogs(_menu.Game.DataFolder).Social, e => e.StartsWith("clicked", StringComparison.Ordinal) && e.Contains("\"settings\""));
    }

    [Fact]
    public void TheLevelsTabLeadsBackToTheLevelGame()
    {
        _menu.Tap(_menu.Game.Engine.Scenes.ActiveScene.Find("LevelsButton")!.Transform.GameObject.GetComponent<Flipzon.Engine.UI.Button>()!);
        _menu.Game.Run(1.2f);
        Assert.Equal(SceneNames.GameplayScene, _menu.Game.Engine.Scenes.ActiveScene.Name);
    }
}

public class MenuEntryTests
{
    [Fact]
    public void ANewPlayerStartsInTheLevelGameAndItsMenuOpensTheOnlineMenu()
    {
        using var scene = new GameplayScene();
        Assert.Equal(SceneNames.GameplayScene, scene.Game.Engine.Scenes.ActiveScene.Name);
        scene.Tap(scene.Race.MenuUI.OnlineButton!);
        Assert.False(scene.Race.IsLevelStarted);
        scene.Game.Run(1.2f);
        Assert.Equal(SceneNames.MenuScene, scene.Game.Engine.Scenes.ActiveScene.Name);
    }
}

/// <summary>The main page's leaderboard button in windows of several shapes.</summary>
public class LeaderboardButtonLayoutTests
{
    // Tall phones, a desktop window and narrow windows: the page's column is all the room some shapes leave.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 900)]
    [InlineData(360, 560)]
    public void TheLeaderboardButtonSitsBesideTheRankButtonAndOpensTheTournamentTab(int width, int height)
    {
        using var _menu = new MenuSceneHarness();
        var Controller = _menu.Controller;
        _menu.Game.Engine.Screen.SetWindowSize(width, height);
        _menu.Game.Frames(2);
        var page = Controller.MainMenuUI.MainPage;
        var button = Find(page.Transform, "LeaderboardButton")!;
        var rank = Controller.RankButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect;
        var tile = button.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect;
        var screen = _menu.Game.Engine.Screen;
        Assert.True(tile.X >= rank.X + rank.Width, $"the tile ({tile}) overlaps the rank button ({rank})");
        Assert.True(tile.X + tile.Width <= screen.Width && tile.X >= 0f, $"the tile ({tile}) is off a {screen.Width} px screen");
        Assert.Equal(rank.Y, tile.Y, 0.5f);
        Assert.Equal(rank.Height, tile.Height, 0.5f);

        Controller.LeaderboardArrow!.SetActive(true);
        _menu.Tap(button.GetComponent<Flipzon.Engine.UI.Button>()!);
        var popup = Assert.IsType<Flipzon.Game.Backend.LeaderboardPopup>(_menu.Hub.PopupController.ActivePopup);
        Assert.Equal(Flipzon.Game.Backend.LeaderboardPopup.WeeklyTab, popup.CurrentTab);
        Assert.False(Controller.LeaderboardArrow.ActiveSelf);
    }

    private static Flipzon.Engine.Core.GameObject? Find(Flipzon.Engine.Core.Transform root, string name)
    {
        if (root.GameObject.Name == name) return root.GameObject;
        foreach (var child in root.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
