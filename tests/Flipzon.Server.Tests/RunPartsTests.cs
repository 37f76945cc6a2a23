using Flipzon.Server.Tests.Support;
using Flipzon.Server.Verification;

namespace Flipzon.Server.Tests;

// A run checked in parts at once, each part started from the record's samples: honest runs pass in parts as
// they do whole, at the same finish, tampered ones fail in parts too, and the workers fall back to the whole
// run whenever the parts do not pass.
public sealed class RunPartsTests
{
    private static readonly float[] Tolerance = ReplayTolerance.Default.ToArray();

    public static TheoryData<int, int, int, (int, int)[]> Cuts => new()
    {
        // samples, parts asked for, fewest samples a part, the cuts
        { 20, 4, 5, [(0, 5), (5, 10), (10, 15), (15, 20)] },
        { 20, 8, 5, [(0, 5), (5, 10), (10, 15), (15, 20)] },
        { 21, 2, 5, [(0, 10), (10, 21)] },
        { 9, 4, 5, [(0, int.MaxValue)] },
        { 60, 1, 5, [(0, int.MaxValue)] },
        // A later part must start two samples in at least, or there is no sample to warm up from.
        { 4, 4, 1, [(0, 2), (2, 4)] },
        { 3, 4, 1, [(0, int.MaxValue)] },
    };

    [Theory, MemberData(nameof(Cuts))]
    public void A_run_is_cut_into_contiguous_parts_each_later_one_with_a_sample_to_warm_up_from(int samples, int parts, int min, (int, int)[] expected) =>
        Assert.Equal(expected, RunParts.Split(samples, parts, min));

    private static ReplayOutcome InParts(int level, string record, int partSamples)
    {
        var samples = Flipzon.Server.Game.RunRecord.Parse(record)?.SampleCount ?? 0;
        var outcomes = RunParts.Split(samples, int.MaxValue, partSamples).Select(c =>
        {
            var r = RunReplay.Replay("Levels/Level" + level, record, 9000, Tolerance, c.First, c.End);
            return new ReplayOutcome((ReplayVerdict)r.Verdict, r.FinishStep, r.Steps, r.Position, r.Velocity, r.Rotation, r.Gain);
        }).ToList();
        return RunParts.Combine(outcomes, ReplayTolerance.Default.Gain);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    public void Honest_runs_pass_in_parts_at_the_finish_of_the_whole_run(int level)
    {
        foreach (var run in Enumerable.Range(0, 28).Where(c => c % 5 == level % 5).Select(c => ReferenceRuns.Get(level, c)).OfType<ReferenceRuns.Run>())
        {
            var whole = RunReplay.Replay("Levels/Level" + level, run.Record, 9000, Tolerance);
            var parted = InParts(level, run.Record, SimulationWorkers.MinPartSamples);
            Assert.True(parted.Finished, $"car {run.CarId}: {parted.Verdict}");
            Assert.Equal(whole.FinishStep, parted.FinishStep);
        }
    }

    [Fact]
    public void Tampered_runs_fail_in_parts_too()
    {
        var runs = Enumerable.Range(0, 28).Select(c => ReferenceRuns.Get(4, c)).OfType<ReferenceRuns.Run>().ToList();
        var honest = runs[runs.Count / 2];
        var otherLevel = ReferenceRuns.Get(6, honest.CarId)!;
        var otherCar = runs.First(r => r.FinishStep != honest.FinishStep);
        foreach (var t in RunTampering.All(honest, otherLevel, otherCar))
        {
            var parted = InParts(4, t.Record, SimulationWorkers.MinPartSamples);
            // The time is the endpoint's to compare with the finish, as it does for a whole run.
            var counted = parted.Finished && Math.Abs(t.Time - parted.FinishStep * 2) <= Math.Max(10, parted.FinishStep / 50);
            Assert.False(counted, t.Name + " passed in parts");
        }
    }

    [Fact]
    public async Task Idle_workers_check_a_run_in_parts_and_go_whole_when_a_later_part_does_not_pass()
    {
        await using var workers = new SimulationWorkers(4, 16, ReplayTolerance.Default, 9000);
        var run = Enumerable.Range(0, 28).Select(c => ReferenceRuns.Get(5, c)).OfType<ReferenceRuns.Run>().MaxBy(r => r.FinishStep)!;
        var whole = RunReplay.Replay("Levels/Level5", run.Record, 9000, Tolerance);

        var outcome = await workers.ReplayAsync("Levels/Level5", run.Record);
        Assert.True(outcome.Finished, outcome.Verdict.ToString());
        Assert.Equal(whole.FinishStep, outcome.FinishStep);
        Assert.Equal(1, workers.PartedRuns);
        Assert.Equal(0, workers.WholeAgain);

        var others = Enumerable.Range(0, 28).Select(c => ReferenceRuns.Get(5, c)).OfType<ReferenceRuns.Run>().ToList();
        var tampered = RunTampering.All(run, ReferenceRuns.Get(3, run.CarId)!, others.First(r => r.FinishStep != run.FinishStep)).ToList();

        // Without its first press the car never leaves the start: the first part, the whole run's own
        // beginning step for step, fails, and that decides.
        var stands = await workers.ReplayAsync("Levels/Level5", tampered.First(t => t.Name == "removed press").Record);
        Assert.Equal(ReplayVerdict.OffTrack, stands.Verdict);
        Assert.Equal((2, 0), (workers.PartedRuns, workers.WholeAgain));

        // A teleport a third of the way in fails in a later part, which starts from the samples: the whole
        // run decides, and rejects it too.
        var teleport = await workers.ReplayAsync("Levels/Level5", tampered.First(t => t.Name == "shifted sample").Record);
        Assert.Equal(ReplayVerdict.OffTrack, teleport.Verdict);
        Assert.Equal((3, 1), (workers.PartedRuns, workers.WholeAgain));
    }
}
