/*
 * Drives a level race through the launched game and checks how it enters and leaves the paused
 * phase: by key, by lost focus and by the overlay's buttons. Every test but the menu one calls
 * StartDriving first, which leaves the pointer held down, then acts and reads the phase, the
 * overlay and the player's data. Input is only set on the engine and is read as frames run, so
 * each change is followed by frames before anything is asserted.
 */
using Flipzon.Engine.Input;
using Flipzon.Engine.Platform;
using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

/// <summary>Pausing a level race from the keyboard, the pause screen's buttons and the window losing its focus.</summary>
public class PauseTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private PauseOverlay Overlay => _scene.Race.PauseOverlay!;

    /// <summary>
    /// Holds the key for one frame and lets it go for another, so a later press of the same key
    /// counts as a new one.
    /// </summary>
    private void Press(Key key)
    {
        _scene.Game.Engine.Input.SetKey(key, true);
        _scene.Game.Frames(1);
        _scene.Game.Engine.Input.SetKey(key, false);
        _scene.Game.Frames(1);
    }

    /// <summary>
    /// Returns with the pointer still down in mid-screen, so the pause has a pressing player to
    /// hold back. A test that taps a button afterwards must release the pointer first.
    /// </summary>
    private void StartDriving()
    {
        _scene.TapToPlay();
        _scene.Game.Engine.Input.SetPointer(true, _scene.ScreenPoint(0.5f, 0.5f));
        _scene.Game.Run(0.5f);
    }

    [Theory]
    [InlineData(Key.Escape, Key.P)]
    [InlineData(Key.P, Key.Escape)]
    public void AKeyPausesTheRaceWithTheClockStoppedAndTheOtherResumes(Key pause, Key resume)
    {
        StartDriving();
        Press(pause);
        Assert.Equal(GameplayController.RacePhase.Paused, _scene.Race.Phase);
        Assert.True(Overlay.IsShown);
        Assert.Equal(PauseOverlay.PlayerHint, Overlay.ReasonText.Value);

        // Held all along: a paused car neither moves nor counts time.
        var at = _scene.Car.Transform.Position;
        float seconds = _scene.Race.RaceSeconds;
        // Both values are compared exactly, so a single step of the car or the clock during this
        // second would fail the test.
        _scene.Game.Run(1f);
        Assert.Equal(at, _scene.Car.Transform.Position);
        Assert.Equal(seconds, _scene.Race.RaceSeconds);

        Press(resume);
        Assert.Equal(GameplayController.RacePhase.Racing, _scene.Race.Phase);
        Assert.False(Overlay.IsShown);
        _scene.Game.Run(0.5f);
        Assert.True(_scene.Race.RaceSeconds > seconds);
    }

    [Fact]
    public void LosingTheFocusPausesAndSaysSoAndOnlyThePlayerResumes()
    {
        StartDriving();
        var screen = _scene.Game.Engine.Screen;
        screen.HasFocus = false;
        _scene.Game.Frames(1);
        Assert.Equal(GameplayController.RacePhase.Paused, _scene.Race.Phase);
        Assert.Equal(PauseOverlay.FocusLostHint, Overlay.ReasonText.Value);

        // Regaining the focus and running on for half a second must not resume by itself; that
        // takes the tap below.
        screen.HasFocus = true;
        _scene.Game.Run(0.5f);
        Assert.True(_scene.Race.IsPaused);
        // The pointer has been down since StartDriving. It goes up and two frames pass, so the tap
        // is a fresh press and not part of the old one.
        _scene.Game.Engine.Input.SetPointer(false, _scene.ScreenPoint(0.5f, 0.5f));
        _scene.Game.Frames(2);
        _scene.Tap(Overlay.ResumeButton);
        Assert.Equal(GameplayController.RacePhase.Racing, _scene.Race.Phase);
    }

    [Fact]
    public void TheMenuButtonGivesTheLevelUpWithoutAResult()
    {
        StartDriving();
        Press(Key.Escape);
        _scene.Game.Engine.Input.SetPointer(false, _scene.ScreenPoint(0.5f, 0.5f));
        _scene.Game.Frames(2);
        _scene.Tap(Overlay.MenuButton);

        Assert.Equal(GameplayController.RacePhase.Menu, _scene.Race.Phase);
        Assert.False(Overlay.IsShown);
        // A time scale left changed by the pause would carry over into the menu and the next race.
        Assert.Equal(1f, _scene.Game.Engine.Clock.TimeScale);
        // Level 1 and 50 gold are what the player began with; a finish would have made them 2 and
        // at least 90.
        Assert.Equal(1, _scene.Hub.UserController.GetLevel());
        Assert.Equal(50, _scene.Hub.UserController.GetGold());
        Assert.False(_scene.Page.IsShown);
        _scene.Game.Run(0.5f);
        Assert.True(_scene.Race.MenuUI.TapToPlayParent.ActiveSelf);

        // The same level plays again from the menu.
        _scene.TapToPlay();
        Assert.Equal(GameplayController.RacePhase.Racing, _scene.Race.Phase);
    }

    [Fact]
    public void TheSoundButtonSwitchesTheSoundAndSaysWhichWay()
    {
        StartDriving();
        Press(Key.P);
        _scene.Game.Engine.Input.SetPointer(false, _scene.ScreenPoint(0.5f, 0.5f));
        _scene.Game.Frames(2);
        Assert.Equal(PauseOverlay.SoundOnLabel, Overlay.SoundText.Value);

        _scene.Tap(Overlay.SoundButton);
        // The switch has to reach both the setting and the audio controller, so each is read.
        Assert.True(_scene.Hub.SettingsController.IsAudioMuted());
        Assert.True(_scene.Hub.AudioController.IsMuted);
        Assert.Equal(PauseOverlay.SoundOffLabel, Overlay.SoundText.Value);
        // Tapping a button on the overlay must not count as a wish to drive on.
        Assert.True(_scene.Race.IsPaused);

        _scene.Tap(Overlay.SoundButton);
        Assert.False(_scene.Hub.AudioController.IsMuted);
        Assert.Equal(PauseOverlay.SoundOnLabel, Overlay.SoundText.Value);
    }

    [Fact]
    public void OutsideARaceTheKeysDoNothing()
    {
        Press(Key.Escape);
        Assert.Equal(GameplayController.RacePhase.Menu, _scene.Race.Phase);
        Assert.False(Overlay.IsShown);
    }
}
