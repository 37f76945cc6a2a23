using System.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Protocol;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.OpponentGen;

// Writes Resources/OfflineLevels: for every level 0..8 and trophy range, opponents raced by the reference
// driver under the game's physics, its skill rising with the range. The same seed gives byte-identical files.
//   Flipzon.OpponentGen [OUT_DIR]               all files
//   Flipzon.OpponentGen --one LEVEL RANGE SEED   one run: "finish=<steps>" then its record, on stdout
Log.Enabled = false;
if (args.Length == 4 && args[0] == "--one")
{
    var run = Generator.Race(int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3]));
    Console.WriteLine("finish=" + run.FinishStep);
    Console.WriteLine(run.Opponent.record);
    return 0;
}
string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Flipzon.Game", "Resources", "OfflineLevels");
Directory.CreateDirectory(outDir);
var clock = Stopwatch.StartNew();
var jobs = (from level in Enumerable.Range(0, Generator.LevelCount) from range in OfflineRecordController.TrophyRanges select (level, range)).ToArray();
var files = new string[jobs.Length];
var report = new string[jobs.Length];
Parallel.For(0, jobs.Length, i =>
{
    var (level, range) = jobs[i];
    var runs = Generator.File(level, range);
    files[i] = JsonHelper.ToJson(runs.Select(r => r.Opponent).ToArray());
    var times = runs.Select(r => r.FinishStep * GameClock.FixedDeltaTime).Order().ToArray();
    report[i] = $"l{level}t{range}: {runs.Length} runs, {times[0]:F1}..{times[^1]:F1} s, flips {runs.Min(r => r.Flips)}..{runs.Max(r => r.Flips)}, " +
                $"{runs.Sum(r => r.Attempts - 1)} retries";
});
long bytes = 0;
for (int i = 0; i < jobs.Length; i++)
{
    var path = Path.Combine(outDir, Path.GetFileName(OfflineRecordController.LevelFilePath(jobs[i].level, jobs[i].range)) + ".json");
    File.WriteAllText(path, files[i] + "\n");
    bytes += files[i].Length + 1;
    Console.WriteLine(report[i]);
}
Console.WriteLine($"opponentgen: wrote {jobs.Length} files, {bytes / 1024} KiB, to {outDir} in {clock.Elapsed.TotalSeconds:F0} s");
return 0;
