namespace Flipzon.Server.Verification;

// A run checked in parts at once: where to cut it, and what the parts together say. The parts start from
// the record's samples (see RunReplay), which carry less than the car's whole state, so only a run whose
// parts all pass counts this way; when any part does not, the run is re-driven whole and that decides.
public static class RunParts
{
    // Cuts a run of this many samples into at most this many parts of at least minSamples samples each:
    // the first starts at the start, every other no earlier than RunReplay.FirstPartStart.
    public static (int First, int End)[] Split(int samples, int parts, int minSamples)
    {
        parts = Math.Clamp(Math.Min(parts, samples / Math.Max(1, minSamples)), 1, Math.Max(1, samples / RunReplay.FirstPartStart));
        if (parts <= 1 || samples < 2 * RunReplay.FirstPartStart) return [(0, int.MaxValue)];
        var cuts = new (int, int)[parts];
        var first = 0;
        for (var k = 0; k < parts; k++)
        {
            var end = k == parts - 1 ? samples : Math.Max(RunReplay.FirstPartStart, (int)((long)samples * (k + 1) / parts));
            cuts[k] = (first, end);
            first = end;
        }
        return cuts;
    }

    // The first part that did not pass, in the run's order, says why; the worst drifts are the worst of any
    // part, the sum along the track is bounded over the whole run, and the finish is the last part's.
    public static ReplayOutcome Combine(IReadOnlyList<ReplayOutcome> parts, float gainTolerance)
    {
        float position = 0, velocity = 0, rotation = 0, gain = 0;
        foreach (var p in parts)
        {
            position = MathF.Max(position, p.Position);
            velocity = MathF.Max(velocity, p.Velocity);
            rotation = MathF.Max(rotation, p.Rotation);
            gain += p.Gain;
        }
        var failed = parts.FirstOrDefault(p => !p.Finished);
        var last = parts[^1];
        var verdict = failed != default ? failed.Verdict : gain > gainTolerance ? ReplayVerdict.AheadOfPhysics : ReplayVerdict.Finished;
        return new ReplayOutcome(verdict, verdict == ReplayVerdict.Finished ? last.FinishStep : 0,
            failed != default ? failed.Steps : last.Steps, position, velocity, rotation, gain);
    }
}
