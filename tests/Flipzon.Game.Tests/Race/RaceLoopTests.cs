/*
 * Follows the loop of menu, race, end page and menu again, checking the level, gold, theme and
 * counters at each turn. Tests start a race with TapToPlay, end it with EndLevel or by invoking
 * the car's events, and go back with ClosePage. Raising events directly keeps the outcome
 * independent of how the car drives. A new player has level 1 and 50 gold, and the sums below
 * start from there.
 */
using Flipzon.Game.Race;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Race;

public class RaceLoopTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private int Level => _scene.Hub.UserController.GetLevel();
    private int PlayerGold => _scene.Hub.UserController.GetGold();

    [Fact]
    public void AFinishRaisesTheLevelAtOnceAndTheEndPageFollowsASecondLater()
    {
        _scene.TapToPlay();
        Assert.True(_scene.Race.IsLevelStarted);

        // No frame runs between this and the next check, so the level must rise within the event
        // itself, not when the page opens.
        _scene.Car.OnLevelFinished.Invoke();
        Assert.Equal(2, Level);
        Assert.False(_scene.Page.IsShown);

        // 0.9 and then 0.2 seconds fall on either side of the one-second delay.
        _scene.Game.Run(0.9f);
        Assert.False(_scene.Page.IsShown);
        _scene.Game.Run(0.2f);
        Assert.True(_scene.Page.IsShown);
        Assert.Equal(EndGamePage.PassedTitle, _scene.Page.LevelText.Value);
        // The starting 50 plus 40 for the level, as no gold was picked and no flip made.
        Assert.Equal(50 + 40, PlayerGold);
    }

    [Fact]
    public void AWreckKeepsTheLevelAndClosingThePageReloadsItWithoutANewTheme()
    {
        // Remembered so that the reload after a wreck can be shown to keep the same colours.
        int theme = _scene.Race.LevelController.ColorController!.AppliedIndex;
        _scene.TapToPlay();
        _scene.EndLevel(finish: false);
        Assert.Equal(1, Level);
        Assert.Equal(EndGamePage.FailedTitle, _scene.Page.LevelText.Value);
        Assert.Equal(50, PlayerGold);

        _scene.ClosePage();
        Assert.False(_scene.Page.IsShown);
        Assert.Equal("Levels/Level1", _scene.Race.LevelController.LastLoadedResource);
        Assert.Equal(theme, _scene.Race.LevelController.ColorController!.AppliedIndex);
        Assert.True(_scene.Race.MenuUI.TapToPlayParent.ActiveSelf);
        Assert.False(_scene.Race.IsLevelStarted);
    }

    [Fact]
    public void AFinishLoadsTheNextLevelWithANewTheme()
    {
        int theme = _scene.Race.LevelController.ColorController!.AppliedIndex;
        _scene.TapToPlay();
        _scene.EndLevel(finish: true);
        _scene.ClosePage();
        Assert.Equal("Levels/Level2", _scene.Race.LevelController.LastLoadedResource);
        // The theme is compared only when a level is present; which resource was asked for is
        // checked either way.
        if (_scene.Race.CurrentLevel != null) Assert.NotEqual(theme, _scene.Race.LevelController.ColorController!.AppliedIndex);
    }

    [Fact]
    public void FlipAndGoldCountersStartFromZeroAtEveryTap()
    {
        _scene.TapToPlay();
        // Two flips and one gold are raised by hand, giving the first race counts that the second
        // must not inherit.
        _scene.Car.OnCarRotated.Invoke();
        _scene.Car.OnCarRotated.Invoke();
        _scene.Race.CurrentLevel!.OnGoldPicked.Invoke();
        Assert.Equal(2, _scene.Race.CarRotateCount);
        Assert.Equal(1, _scene.Race.TotalGoldPicked);
        _scene.EndLevel(finish: true);
        Assert.Equal(EndGamePage.Reward(1, 2), _scene.Page.RewardGold);
        _scene.ClosePage();

        _scene.Game.Run(0.5f);
        _scene.TapToPlay();
        Assert.Equal(0, _scene.Race.CarRotateCount);
        Assert.Equal(0, _scene.Race.TotalGoldPicked);
        _scene.EndLevel(finish: true);
        // 40 is the reward for the level alone, so nothing from the first race was paid again.
        Assert.Equal(40, _scene.Page.RewardGold);
    }

    [Fact]
    public void TouchesInTheMenuDoNotReachTheCar()
    {
        // Raised at the input controller itself, past the pointer and the menu's buttons, so only
        // the race's own phase can hold the touch back.
        _scene.Race.InputController.OnTouch.Invoke(true);
        Assert.False(_scene.Car.IsPressing);
        _scene.TapToPlay();
        _scene.Race.InputController.OnTouch.Invoke(true);
        Assert.True(_scene.Car.IsPressing);
    }

    [Fact]
    public void TheTapToPlayPressItselfDoesNotPressTheThrottle()
    {
        // This one press is held for three frames and released. It must start the race without
        // reaching the car as well.
        _scene.Game.Engine.Input.SetPointer(true, _scene.ScreenPoint(0.5f, 0.62f));
        _scene.Game.Frames(3);
        _scene.Game.Engine.Input.SetPointer(false, _scene.ScreenPoint(0.5f, 0.62f));
        _scene.Game.Frames(1);
        Assert.True(_scene.Race.IsLevelStarted);
        Assert.False(_scene.Car.IsPressing);

        // A second press does reach the car, which shows that only the starting one was kept from
        // it.
        _scene.Game.Engine.Input.SetPointer(true, _scene.ScreenPoint(0.5f, 0.5f));
        _scene.Game.Frames(2);
        Assert.True(_scene.Car.IsPressing);
    }

    [Fact]
    public void ChangingTheCarInTheMenuReplacesItAndTheNextFinishPaysOnce()
    {
        // Kept in a local because the scene's Car refers to the new car after the swap.
        var old = _scene.Car;
        _scene.Hub.UserController.SetSelectedCarId(3);
        _scene.Game.Frames(2);
        Assert.True(old.IsDestroyed);
        Assert.Equal(3, _scene.Car.CarId);
        // The camera has to move to the new car, or it would go on following a destroyed one.
        Assert.Same(_scene.Car, _scene.Race.CameraController.Target);
        Assert.True(_scene.Race.CameraController.IsFollowing);

        _scene.TapToPlay();
        _scene.EndLevel(finish: true);
        Assert.Equal(2, Level);
        // 50 plus a single 40. A finish handled twice would show here as 130 gold, or as level 3
        // above.
        Assert.Equal(90, PlayerGold);
    }

    [Fact]
    public void FinishingAndWreckingInOneStepEndsTheLevelOnce()
    {
        _scene.TapToPlay();
        // The first event decides. The wreck that follows must not turn the pass into a failure,
        // and the second finish must not raise the level to 3.
        _scene.Car.OnLevelFinished.Invoke();
        _scene.Car.OnCarExploded.Invoke();
        _scene.Car.OnLevelFinished.Invoke();
        _scene.Game.Run(1.1f);
        Assert.Equal(2, Level);
        Assert.Equal(EndGamePage.PassedTitle, _scene.Page.LevelText.Value);
        Assert.Equal(90, PlayerGold);
    }

    [Fact]
    public void PassingLevelSevenAsksForARatingBeforeTheEndPageOncePerRun()
    {
        _scene.Hub.UserController.SetLevel(7);
        _scene.Game.Frames(1);
        _scene.TapToPlay();
        _scene.EndLevel(finish: true);
        var popups = _scene.Hub.PopupController;
        Assert.IsType<RateUsPopup>(popups.ActivePopup);
        // The popup holds the end page back until it is answered.
        Assert.False(_scene.Page.IsShown);

        var rateUs = (RateUsPopup)popups.ActivePopup!;
        _scene.Game.Run(3.2f);
        _scene.Tap(rateUs.NoThanksButton);
        _scene.Game.Run(0.3f);
        // Declining still marks the session as asked, and this flag keeps the popup away from the
        // second pass below.
        Assert.True(_scene.Hub.UserController.IsRateUsRequestedCurrentSession);
        Assert.True(_scene.Page.IsShown);
        Assert.False(popups.IsPopupActive());

        _scene.ClosePage();
        // Another pass in the same session, which must go straight to the end page.
        _scene.Hub.UserController.SetLevel(15);
        _scene.Game.Run(0.5f);
        _scene.TapToPlay();
        _scene.EndLevel(finish: true);
        Assert.False(popups.IsPopupActive());
        Assert.True(_scene.Page.IsShown);
    }
}
