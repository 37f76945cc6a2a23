using Flipzon.Engine.Serialization;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Race;

namespace Flipzon.Game.Tests.App;

/// <summary>
/// Two whole games in one process, each with its own data folder, stepped in turns on one thread: what one does
/// never reaches the other. Each game is acted on right after its own frame, as its own frame would act.
/// </summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly List<GameplayScene> _games = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    private GameplayScene Launch(int seed, params string[] args)
    {
        var game = new GameplayScene([.. args, "--seed", seed.ToString()]);
        _games.Add(game);
        return game;
    }

    /// <summary>Frames in turns: one of <paramref name="a"/>, then one of <paramref name="b"/>.</summary>
    private static void InTurns(GameplayScene a, GameplayScene b, float seconds, Action? afterA = null, Action? afterB = null)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Support.HeadlessGame.Frame); i < n; i++)
        {
            a.Game.Frames(1);
            afterA?.Invoke();
            b.Game.Frames(1);
            afterB?.Invoke();
        }
    }

    [Fact]
    public void TwoRacingGamesKeepTheirOwnProfileCameraEventsAndFrames()
    {
        var a = Launch(11);
        var b = Launch(22);
        Assert.NotEqual(a.Game.DataFolder, b.Game.DataFolder);

        // Each draws through its own camera, the one its race follows.
        Assert.Same(a.Race.CameraController.Camera, a.Game.Engine.MainCamera);
        Assert.Same(b.Race.CameraController.Camera, b.Game.Engine.MainCamera);
        Assert.NotSame(a.Game.Engine.MainCamera, b.Game.Engine.MainCamera);

        // A tap to play starts only the race it was made in.
        a.TapToPlay();
        Assert.True(a.Race.IsLevelStarted);
        Assert.False(b.Race.IsLevelStarted);
        b.TapToPlay();
        Assert.True(b.Race.IsLevelStarted);

        // Both drive, held down, frame about frame.
        float aStart = a.Car.Transform.Position.X, bStart = b.Car.Transform.Position.X;
        var hold = new Microsoft.Xna.Framework.Vector2(270f, 480f);
        InTurns(a, b, 2f, () => a.Game.Engine.Input.SetPointer(true, hold), () => b.Game.Engine.Input.SetPointer(true, hold));
        Assert.True(a.Car.Transform.Position.X > aStart + 1f, "the first game's car drives");
        Assert.True(b.Car.Transform.Position.X > bStart + 1f, "the second game's car drives");

        // A gold piece picked by the first game's car counts in the first game only.
        var pieces = new List<Gold>();
        a.Race.CurrentLevel!.GameObject.GetComponentsInChildren(pieces);
        var gold = pieces.Last(g => !g.IsPicked);
        int aGold = a.Race.TotalGoldPicked, bGold = b.Race.TotalGoldPicked;
        a.Game.Frames(1);
        a.Car.SetStartPosition(new Microsoft.Xna.Framework.Vector2(gold.Transform.Position.X, gold.Transform.Position.Y));
        a.Car.Respawn();
        InTurns(a, b, 0.1f);
        Assert.True(gold.IsPicked);
        Assert.Equal(aGold + 1, a.Race.TotalGoldPicked);
        Assert.Equal(bGold, b.Race.TotalGoldPicked);

        // Gold given in one profile is saved in that game's folder, not the other's.
        a.Game.Frames(1);
        a.Hub.UserController.SetGold(777);
        a.Hub.UserController.SaveCurrentUser(true);
        b.Game.Frames(1);
        b.Hub.UserController.SaveCurrentUser(true);
        Assert.Equal(777, JsonRecord.FromJson<User>(a.Game.DiskString(UserController.UserKey)!).Gold);
        Assert.Equal(50, JsonRecord.FromJson<User>(b.Game.DiskString(UserController.UserKey)!).Gold);
        Assert.Equal(50, b.Hub.UserController.GetGold());
    }

    [Fact]
    public void TheSameSeedGivesTheSameDrawsWhateverTheOtherGameDraws()
    {
        var a = Launch(5);
        var first = Enumerable.Range(0, 8).Select(_ => a.Game.Engine.Random.Range(0, 1_000_000)).ToArray();
        // The second game boots after the first has drawn, and the first keeps drawing while it runs.
        var b = Launch(5);
        InTurns(a, b, 0.2f, () => a.Game.Engine.Random.Range(0, 100));
        var second = Enumerable.Range(0, 8).Select(_ => b.Game.Engine.Random.Range(0, 1_000_000)).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void ALevelPastTheHundredIsDrawnFromTheSeed()
    {
        int Drawn(int seed, int otherSeed)
        {
            // A second game runs beside it with its own seed, drawing as it goes.
            var other = Launch(otherSeed);
            var game = Launch(seed);
            game.Hub.UserController.SetLevel(150);
            game.Hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
            InTurns(other, game, 1.5f, () => other.Game.Engine.Random.Range(0, 100));
            return game.Game.Engine.Scenes.ActiveScene.Find("GameplayController")!.GetComponent<GameplayController>()!.CurrentLevel!.Id;
        }

        int level = Drawn(3, 8);
        Assert.InRange(level, 1, LevelController.MAX_LEVEL);
        Assert.Equal(level, Drawn(3, 9));
    }
}
