using Flipzon.Engine.Input;
using Flipzon.Engine.Platform;
using Flipzon.Game.Player;

namespace Flipzon.Game.Race;

/// <summary>
/// Pausing a level race: Escape or P, or the window losing the focus, stops the game clock and shows the pause
/// screen; resume goes on where it stopped, "menu" gives the level up and goes back to the tap-to-play menu.
/// An online race never pauses: its opponents are recorded runs on the server's clock.
/// </summary>
public partial class GameplayController
{
    private float _scaleBeforePause = 1f;

    /// <summary>Handed by the scene builder; without it the race cannot pause.</summary>
    public PauseOverlay? PauseOverlay { get; set; }
    public SettingsController? SettingsController { get; set; }

    public bool IsPaused => _phase == RacePhase.Paused;

    private void WirePause()
    {
        if (PauseOverlay == null) return;
        PauseOverlay.ResumeClicked.Subscribe(Resume);
        PauseOverlay.SoundClicked.Subscribe(ToggleSound);
        PauseOverlay.MenuClicked.Subscribe(QuitToMenu);
    }

    private void UnwirePause()
    {
        if (PauseOverlay == null) return;
        PauseOverlay.ResumeClicked.Unsubscribe(Resume);
        PauseOverlay.SoundClicked.Unsubscribe(ToggleSound);
        PauseOverlay.MenuClicked.Unsubscribe(QuitToMenu);
    }

    // Early, so a pause pressed this frame stops this frame's physics steps.
    protected override void EarlyUpdate()
    {
        if (PauseOverlay == null) return;
        var engine = GameObject.Engine;
        bool key = engine.Input.GetKeyDown(Key.Escape) || engine.Input.GetKeyDown(Key.P);
        if (_phase == RacePhase.Racing && !IsOnline)
        {
            if (!engine.Screen.HasFocus) EnterPaused(PauseReason.FocusLost);
            else if (key) EnterPaused(PauseReason.Player);
        }
        else if (_phase == RacePhase.Paused && key && engine.Screen.HasFocus) Resume();
    }

    public void EnterPaused(PauseReason reason)
    {
        if (_phase != RacePhase.Racing || IsOnline || PauseOverlay == null) return;
        _phase = RacePhase.Paused;
        var clock = GameObject.Engine.Clock;
        _scaleBeforePause = clock.TimeScale;
        clock.TimeScale = 0f;
        // A throttle held at the pause is let go: resuming never drives off on its own.
        _car?.InputUp();
        PauseOverlay.Show(reason, SettingsController?.IsAudioMuted() ?? false);
    }

    public void Resume()
    {
        if (_phase != RacePhase.Paused) return;
        GameObject.Engine.Clock.TimeScale = _scaleBeforePause;
        PauseOverlay?.Hide();
        _phase = RacePhase.Racing;
    }

    private void ToggleSound()
    {
        if (SettingsController == null) return;
        SettingsController.MuteAudio();
        PauseOverlay?.SetMuted(SettingsController.IsAudioMuted());
        MenuUI.RefreshSettingMarks();
    }

    /// <summary>Gives the level up: no result, no reward, the same level waiting behind the tap to play.</summary>
    public void QuitToMenu()
    {
        if (_phase != RacePhase.Paused) return;
        GameObject.Engine.Clock.TimeScale = _scaleBeforePause;
        PauseOverlay?.Hide();
        UnsubscribeLevelEvents(_car);
        GameplayUI.LevelFinished();
        _isLevelPassed = false;
        GameObject.Engine.QuietHeap.Leave();
        _phase = RacePhase.Menu;
        LoadLevel();
        CameraController.FollowCar(true);
        _car?.FreezeCar(true);
        MenuUI.EnableMenu();
    }
}
