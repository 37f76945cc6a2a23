using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

public class ParallelWorldsTests
{
    [Fact]
    public void Races_on_many_threads_at_once_play_as_they_do_alone()
    {
        // Each thread has its own engine and physics world; they must not disturb one another.
        var levels = Enumerable.Range(0, 32).Select(i => LevelLoader.LevelResource(60 + i)).ToArray();
        var results = levels.Select(resource => Task.Factory.StartNew(() =>
        {
            using var race = new RaceHarness(resource);
            race.Start();
            return (resource, finished: race.RunToEnd(180f));
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(results);
        Assert.All(results, r => Assert.True(r.Result.finished, r.Result.resource + " was not finished"));
    }
}
