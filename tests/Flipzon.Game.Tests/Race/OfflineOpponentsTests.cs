using System.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Resources;
using Flipzon.Protocol;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.OpponentGen;

namespace Flipzon.Game.Tests.Race;

public class OfflineOpponentsTests
{
    private static readonly int[] Levels = Enumerable.Range(0, 9).ToArray();

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 50)]
    [InlineData(99, 50)]
    [InlineData(100, 100)]
    [InlineData(199, 100)]
    [InlineData(200, 200)]
    [InlineData(399, 200)]
    [InlineData(400, 400)]
    [InlineData(3599, 3400)]
    [InlineData(3600, 3600)]
    [InlineData(5000, 3600)]
    public void A_trophy_count_falls_in_the_highest_range_at_or_below_it(int trophy, int range)
    {
        Assert.Equal(range, OfflineRecordController.GetTrophyRange(trophy));
    }

    [Theory]
    [InlineData(0, 8, 3, 3)]
    [InlineData(0, 3, 3, 3)]
    [InlineData(5, 6, 1, 1)]
    [InlineData(0, 3, 10, 3)]    // more than the range holds: all it holds, no endless drawing
    [InlineData(4, 4, 2, 0)]
    public void Random_numbers_are_distinct_and_in_range(int min, int max, int n, int count)
    {
        var offline = new OfflineRecordController(() => 0, new RandomStream(7));
        var numbers = offline.GetRandomNNumbers(new List<int>(), min, max, n);
        Assert.Equal(count, numbers.Count);
        Assert.Equal(count, numbers.Distinct().Count());
        Assert.All(numbers, x => Assert.InRange(x, min, max - 1));
    }

    [Fact]
    public void Opponents_come_from_the_players_range_distinct_and_never_more_than_the_file_holds()
    {
        var file = OfflineRecordController.LoadLevelFile(3, 400);
        var offline = new OfflineRecordController(() => 437, new RandomStream(11));
        var three = offline.FindOpponents(3, 3);
        Assert.Equal(3, three.Select(o => o.nickname).Distinct().Count());
        Assert.All(three, o => Assert.Contains(file, f => f.nickname == o.nickname));

        var all = offline.FindOpponents(file.Length, 3);
        Assert.Equal(file.Select(o => o.nickname).Order(), all.Select(o => o.nickname).Order());
        Assert.Equal(file.Length, offline.FindOpponents(file.Length + 5, 3).Count);
        Assert.Empty(offline.FindOpponents(0, 3));
        Assert.Empty(OfflineRecordController.LoadLevelFile(99, 0));   // a missing file: logged, nothing found
    }

    [Fact]
    public void A_random_level_is_one_of_0_to_7()
    {
        var byLevel = Levels.ToDictionary(l => l, l => OfflineRecordController.LoadLevelFile(l, 0).Select(o => o.nickname + o.record).ToHashSet());
        var offline = new OfflineRecordController(() => 10, new RandomStream(3));
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var o = offline.FindOpponents(1, -1).Single();
            seen.Add(byLevel.Single(kv => kv.Value.Contains(o.nickname + o.record)).Key);
        }
        Assert.Equal(Enumerable.Range(0, 8), seen.Order());
    }

    [Fact]
    public void Every_level_and_range_has_seven_or_more_replayable_opponents()
    {
        var countries = CountryFlags.KnownCodes.ToHashSet();
        foreach (int level in Levels)
            for (int r = 0; r < OfflineRecordController.TrophyRanges.Length; r++)
            {
                int range = OfflineRecordController.TrophyRanges[r];
                int next = r + 1 < OfflineRecordController.TrophyRanges.Length ? OfflineRecordController.TrophyRanges[r + 1] : int.MaxValue;
                var where = OfflineRecordController.LevelFilePath(level, range);
                var file = OfflineRecordController.LoadLevelFile(level, range);
                Assert.True(file.Length >= 7, where);
                Assert.Equal(file.Length, file.Select(o => o.nickname).Distinct().Count());
                foreach (var o in file)
                {
                    Assert.True(RecordDTO.TryParse(o.record, out var dto, out var problem), $"{where} {o.nickname}: {problem}");
                    Assert.True(dto.SampleCount > 0, where);
                    Assert.Equal(o.carId, dto.carId);
                    Assert.False(string.IsNullOrWhiteSpace(o.nickname), where);
                    Assert.Contains(o.country, countries);
                    Assert.InRange(o.trophy, range, next - 1);
                }
            }
    }

    private static double MeanReplayedFinish(int level, int range) =>
        OfflineRecordController.LoadLevelFile(level, range).Select(o =>
        {
            int finish = RecordReplayTests.ReplayRun(LevelName(level), o.record, o.carId, out _);
            Assert.True(finish > 0, $"l{level}t{range} {o.nickname} did not finish when replayed");
            return (double)finish;
        }).Average();

    private static string LevelName(int level) => level == 0 ? LevelLoader.TutorialResource : LevelLoader.LevelResource(level);

    [Fact]
    public void Replayed_opponents_finish_and_the_top_range_is_faster_than_the_first()
    {
        var means = Levels.Select(level => Task.Factory.StartNew(
            () => (level, low: MeanReplayedFinish(level, 0), high: MeanReplayedFinish(level, 3600)),
            TaskCreationOptions.LongRunning)).ToArray();
        foreach (var m in means.Select(t => t.GetAwaiter().GetResult()))
            Assert.True(m.high < m.low * 0.9, $"level {m.level}: range 3600 takes {m.high:F0} steps, range 0 {m.low:F0}");
    }

    [Fact]
    public void The_generator_writes_the_committed_files_again_from_its_seed()
    {
        // Off when the game's physics changed since the files were made: run tools/Flipzon.OpponentGen again.
        var runs = Task.Factory.StartNew(() => Generator.File(4, 800), TaskCreationOptions.LongRunning).GetAwaiter().GetResult();
        var text = JsonHelper.ToJson(runs.Select(r => r.Opponent).ToArray());
        Assert.Equal(GameResources.LoadText(OfflineRecordController.LevelFilePath(4, 800))!.TrimEnd('\n'), text);
    }

    [Theory]
    [InlineData(2, 0, 41)]
    [InlineData(6, 1800, 42)]
    [InlineData(0, 3600, 43)]
    public async Task A_run_recorded_by_another_process_finishes_here_within_one_sample_interval(int level, int range, int seed)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Generator).Assembly.Location);
        foreach (var a in new[] { "--one", level.ToString(), range.ToString(), seed.ToString() }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        string output = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        Assert.True(child.ExitCode == 0, await child.StandardError.ReadToEndAsync());
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int recorded = int.Parse(lines[0]["finish=".Length..]);
        Assert.True(RecordDTO.TryParse(lines[1], out var dto, out var problem), problem);

        int replayed = await Task.Factory.StartNew(() => RecordReplayTests.ReplayRun(LevelName(level), lines[1], dto.carId, out _),
            TaskCreationOptions.LongRunning);
        Assert.InRange(replayed, recorded - Car.TransformSaveInterval, recorded + Car.TransformSaveInterval);
    }
}
