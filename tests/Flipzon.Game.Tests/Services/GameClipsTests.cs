using Flipzon.Engine.Audio;
using Flipzon.Game.Services.Audio;

namespace Flipzon.Game.Tests.Services;

public class GameClipsTests
{
    private static readonly GameClips Clips = GameClips.Shared;

    public static TheoryData<string> AllClips => new(GameClips.Shared.All.Select(c => c.Name));
    public static TheoryData<string> Loops => new("EngineLoop", "Music");
    public static TheoryData<string> OneShots => new(GameClips.Shared.All.Select(c => c.Name).Except(new[] { "EngineLoop", "Music" }));

    private static AudioClip Named(string name) => Clips.All.Single(c => c.Name == name);

    [Fact]
    public void Synthesis_is_deterministic_and_the_shared_set_is_built_once()
    {
        var again = GameClips.Generate();
        foreach (var (a, b) in Clips.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Samples.SequenceEqual(b.Samples), $"{a.Name} differs between two syntheses");
        }
        Assert.Same(GameClips.Shared, GameClips.Shared);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_and_stays_inside_full_scale(string name)
    {
        var s = Named(name).Samples;
        float peak = 0f;
        foreach (var x in s)
        {
            Assert.False(float.IsNaN(x) || float.IsInfinity(x), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(x));
        }
        Assert.InRange(peak, 0.3f, 0.95f);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var s = Named(name).Samples;
        Assert.True(Math.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
        Assert.True(Math.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_without_a_jump(string name)
    {
        var s = Named(name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"{name}: seam step {seam} against a 99th-percentile step of {typical}");
        // The approach to the seam matches the way out of it (slope continuity, not only value).
        float slopeIn = s[^1] - s[^2], slopeOut = s[1] - s[0];
        Assert.True(Math.Abs(slopeIn - slopeOut) <= typical, $"{name}: slope changes by {slopeIn - slopeOut} at the seam");
    }

    [Fact]
    public void The_music_runs_several_seconds_and_the_countdown_ends_after_go()
    {
        Assert.InRange(Clips.Music.Length, 6f, 12f);
        Assert.True(Clips.Countdown.Length > 2.63f + 0.3f);
    }
}
