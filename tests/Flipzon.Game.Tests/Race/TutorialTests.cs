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

/// <summary>Whether the tutorial is due, over launches of one install, with the build setting off and on.</summary>
[Collection(nameof(BuildSettingsCollection))]
public class TutorialDueTests : IDisposable
{
    private readonly Support.HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private TutorialController Launch(bool startFromGameplay)
    {
        File.WriteAllText(Path.Combine(_game.DataFolder, Flipzon.Game.App.BuildSettings.FileName),
            $"{{\"StartFromGameplay\":{(startFromGameplay ? "true" : "false")}}}");
        _game.Launch();
        _game.Frames(1);
        var hub = _game.Hub;
        var tutorial = new Flipzon.Engine.Core.GameObject("TutorialController").AddComponent<TutorialController>();
        tutorial.Init(hub.UserController, hub.ConfigController);
        return tutorial;
    }

    [Theory]
    // setting, launch on which it is first asked -> answers of two questions in that launch
    [InlineData(false, 1, true, true)]
    [InlineData(true, 1, false, true)]
    [InlineData(true, 2, true, true)] // the first launch never asked: too late now
    public void OnlyTheFirstLaunchOfABuildThatStartsFromGameplayOwesTheTutorialAndOnlyOnce(bool setting, int launch, bool first, bool second)
    {
        for (int i = 1; i < launch; i++)
        {
            Launch(setting);
            _game.Quit();
        }
        var tutorial = Launch(setting);
        Assert.Equal(setting, _game.Hub.ConfigController.IsStartFromGameplay);
        Assert.Equal(launch, _game.Hub.UserController.GetSessionCount());
        Assert.Equal((first, second), (tutorial.IsFirstGameplayTutorialCompleted(), tutorial.IsFirstGameplayTutorialCompleted()));
    }

    [Fact]
    public void TheAnswerIsKeptOnDiskSoARestartedFirstLaunchDoesNotOweItAgain()
    {
        var tutorial = Launch(true);
        Assert.False(tutorial.IsFirstGameplayTutorialCompleted());
        Flipzon.Engine.Storage.Prefs.Flush();
        Assert.Equal(1, _game.DiskInt(TutorialController.CompletedKey));
    }
}
