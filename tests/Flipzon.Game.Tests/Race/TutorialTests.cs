using Flipzon.Engine.Physics;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Tutorial;
using static Flipzon.Game.Race.Tutorial.TutorialAnimator;

namespace Flipzon.Game.Tests.Race;

/// <summary>The tutorial overlay following a car on the tutorial level, by the car's own zone reports.</summary>
public class TutorialTests : IDisposable
{
    private RaceHarness _race = null!;
    private GameplayTutorialUI _ui = null!;

    public void Dispose() => _race?.Dispose();

    /// <param name="tutorialLevel">the tutorial level with a driver; otherwise a flat road without zones, the test reporting them</param>
    private void Build(bool tutorialLevel)
    {
        _race = tutorialLevel ? new RaceHarness("Levels/TutorialLevel", withBot: true) : RaceHarness.FromJson(RaceHarness.FlatLevel());
        _ui = GameplayTutorialUIBuilder.Build();
        _ui.SetTarget(_race.Car);
    }

    private static string Look(TutorialAnimator piece) => piece.GameObject.ActiveSelf ? piece.State ?? "shown" : "hidden";

    /// <summary>Finger, drive text, spin text: each hidden, or shown with the last animation played.</summary>
    private (string Finger, string Drive, string Spin) Overlay => (Look(_ui.FingerAnimator), Look(_ui.AppearTextAnimator), Look(_ui.RotateTextAnimator));

    [Fact]
    public void DrivenThroughTheTutorialLevelTheHintsFollowTheZonesAndTheCarIsHeldAtTheTopOfItsJump()
    {
        Build(tutorialLevel: true);
        _race.Start();
        var states = new List<GameplayTutorialUI.TutorialState>();
        int frozenFrames = 0;
        float? frozenAt = null, releasedAt = null;
        Microsoft.Xna.Framework.Vector2 heldAt = default;
        bool rotatedWhileHeld = false, movedWhileHeld = false;
        float angleAtFreeze = 0f;

        for (int frame = 0; frame < 60 * 40 && !_race.Car.IsFinished && !_race.Car.IsWrecked; frame++)
        {
            _race.Ticks(1);
            if (states.Count == 0 || states[^1] != _ui.State) states.Add(_ui.State);
            bool frozen = _race.Car.Body.Constraints == RigidbodyConstraints2D.FreezePosition;
            float now = _race.Engine.Clock.Time;
            if (frozen && frozenAt == null)
            {
                frozenAt = now;
                heldAt = _race.Car.Body.Position;
                angleAtFreeze = _race.Car.Body.Rotation;
                Assert.Equal(("FingerAppearAnimation", "hidden", TextAppearImmediate), Overlay);
            }
            if (frozen)
            {
                frozenFrames++;
                movedWhileHeld |= Microsoft.Xna.Framework.Vector2.Distance(heldAt, _race.Car.Body.Position) > 0.01f;
                rotatedWhileHeld |= MathF.Abs(_race.Car.Body.Rotation - angleAtFreeze) > 0.1f;
            }
            if (!frozen && frozenAt != null && releasedAt == null) releasedAt = now;
            if (states[^1] == GameplayTutorialUI.TutorialState.DriveZone && frozenAt == null)
                Assert.Equal((FingerAppear, TextAppear, "hidden"), Overlay);
        }

        // The car starts inside the first zone.
        Assert.Equal([1, 2, 3], states.Select(s => (int)s));
        Assert.NotNull(frozenAt);
        Assert.InRange(releasedAt!.Value - frozenAt.Value, GameplayTutorialUI.SpinHintSeconds - 0.03f, GameplayTutorialUI.SpinHintSeconds + 0.05f);
        Assert.False(movedWhileHeld, "the held car moved");
        Assert.True(rotatedWhileHeld, "the held car could not be spun");
        Assert.True(_race.Car.IsFinished, "the driver did not finish the tutorial level");
        Assert.Equal((FingerDisappear, "hidden", "hidden"), Overlay);
    }

    public static TheoryData<int[], (string, string, string), int> ZoneRuns => new()
    {
        // zones reported, then: finger, drive text, spin text; the state
        { [1, 1, 1], (FingerAppear, TextAppear, "hidden"), 1 },
        { [2], ("hidden", "hidden", "hidden"), 2 },
        { [1, 3], (FingerAppear, TextAppear, "hidden"), 3 }, // straight to the end: the finger stays
        { [1, 2, 1], (FingerAppear, TextAppearImmediate, "hidden"), 1 },
        { [1, 2, 3], (FingerDisappear, "hidden", "hidden"), 3 },
        { [1, 2, 3, 1, 2, 1], (FingerDisappear, "hidden", "hidden"), 3 },
    };

    [Theory]
    [MemberData(nameof(ZoneRuns))]
    public void EachChangeOfZoneShowsItsHintAndTheEndZoneEndsIt(int[] zones, (string, string, string) overlay, int state)
    {
        Build(tutorialLevel: false);
        foreach (int zone in zones)
        {
            _race.Car.OnTutorialPart.Invoke(zone);
            _race.Ticks(1);
        }
        Assert.Equal(overlay, Overlay);
        Assert.Equal(state, (int)_ui.State);
    }

    [Fact]
    public void StayingInTheDriveZoneDoesNotRestartItsHint()
    {
        Build(tutorialLevel: false);
        for (int step = 0; step < 60; step++)
        {
            _race.Car.OnTutorialPart.Invoke(1);
            _race.Ticks(1);
        }
        // Restarted every step, the fade-in would never have got anywhere.
        Assert.Equal(1f, _ui.FingerAnimator.Group.Alpha);
        Assert.Equal(1f, _ui.AppearTextAnimator.Group.Alpha);
    }

    [Fact]
    public void BackToTheDriveZoneAndIntoTheSpinZoneAgainHoldsTheCarASecondTime()
    {
        Build(tutorialLevel: false);
        bool Held() => _race.Car.Body.Constraints == RigidbodyConstraints2D.FreezePosition;
        _race.Car.OnTutorialPart.Invoke(1);
        _race.Car.OnTutorialPart.Invoke(2);
        _race.Ticks(2);
        Assert.True(Held());
        _race.Ticks(60 * 3);
        Assert.False(Held());
        Assert.Equal(TextDisappear, _ui.RotateTextAnimator.State);

        _race.Car.OnTutorialPart.Invoke(1);
        _race.Car.OnTutorialPart.Invoke(2);
        _race.Ticks(2);
        Assert.True(Held());
    }
}

/// <summary>Whether the tutorial is due, over launches of one install with the build setting off or on at each.</summary>
[Collection(nameof(BuildSettingsCollection))]
public class TutorialDueTests : IDisposable
{
    private readonly Support.HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    // the setting at each launch -> the launches that raced the tutorial
    [InlineData(new[] { false, false }, new int[0])]
    [InlineData(new[] { true, true, true }, new[] { 1 })]
    [InlineData(new[] { false, true }, new int[0])] // the first launch never owed it: too late now
    public void OnlyTheFirstLaunchOfABuildThatStartsFromGameplayOwesTheTutorial(bool[] settings, int[] tutorialLaunches)
    {
        var raced = new List<int>();
        for (int launch = 1; launch <= settings.Length; launch++)
        {
            File.WriteAllText(Path.Combine(_game.DataFolder, Flipzon.Game.App.BuildSettings.FileName),
                $"{{\"StartFromGameplay\":{(settings[launch - 1] ? "true" : "false")}}}");
            _game.Launch("--ads", "fill=0");
            _game.Frames(2);
            Assert.Equal(settings[launch - 1], _game.Hub.ConfigController.IsStartFromGameplay);
            if (_game.Hub.MatchMakingController.IsPlayingTutorialLevel) raced.Add(launch);

            // Once asked, the answer is on disk and the question is not asked again this run either.
            var again = new Flipzon.Engine.Core.GameObject("TutorialController").AddComponent<TutorialController>();
            again.Init(_game.Hub.UserController, _game.Hub.ConfigController, _game.Session.Prefs);
            Assert.True(again.IsFirstGameplayTutorialCompleted());
            _game.Quit();
            Assert.Equal(raced.Count > 0 ? 1 : null, _game.DiskInt(TutorialController.CompletedKey));
        }
        Assert.Equal(tutorialLaunches, raced);
    }
}

/// <summary>The first launch of a build, with the tutorial switched on and off, through the real start-up.</summary>
[Collection(nameof(BuildSettingsCollection))]
public class TutorialMatchTests : IDisposable
{
    private readonly Support.HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private GameplayController Boot(bool startFromGameplay)
    {
        File.WriteAllText(Path.Combine(_game.DataFolder, Flipzon.Game.App.BuildSettings.FileName),
            $"{{\"StartFromGameplay\":{(startFromGameplay ? "true" : "false")}}}");
        _game.Launch("--ads", "fill=0");
        _game.Run(1.5f);
        return _game.Engine.Scenes.ActiveScene.Find("GameplayController")!.GetComponent<GameplayController>()!;
    }

    private GameplayTutorialUI Overlay => _game.Engine.Scenes.ActiveScene.Find("GameplayTutorialUI")!.GetComponent<GameplayTutorialUI>()!;

    [Fact]
    public void SwitchedOnTheFirstLaunchRacesTheTutorialMatchWithItsHints()
    {
        var race = Boot(startFromGameplay: true);

        Assert.True(_game.Hub.MatchMakingController.IsPlayingTutorialLevel);
        Assert.True(race.IsOnline);
        Assert.Equal(LevelLoader.TutorialResource, "Levels/" + race.CurrentLevel!.GameObject.Name);
        Assert.Equal(1, _game.Hub.MatchMakingController.LevelInfo.version);
        Assert.Equal(MatchMakingController.TutorialParticipants - 1, race.Opponents.Count);

        // The car starts in the first zone: once the countdown is over the drive hint stands.
        _game.Run(GameplayController.CountdownSeconds + 0.5f);
        Assert.Equal(GameplayTutorialUI.TutorialState.DriveZone, Overlay.State);
        Assert.True(Overlay.FingerAnimator.GameObject.ActiveSelf);
    }

    [Fact]
    public void SwitchedOffTheFirstLaunchStartsTheLevelGameAsBefore()
    {
        var race = Boot(startFromGameplay: false);
        Assert.False(race.IsOnline);
        Assert.Equal("Level1", race.CurrentLevel!.GameObject.Name);
        Assert.Equal(GameplayTutorialUI.TutorialState.NotStarted, Overlay.State);
    }
}
