using Flipzon.Engine.Audio;

namespace Flipzon.Engine.Tests.Audio;

/// <summary>Keeps what the engine told it, as a host's mixer would see it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public float Start;
        public bool Loop;
        public float Volume;
        public float Pitch;
        public bool Paused;
    }

    public readonly Dictionary<int, Voice> Playing = new();
    public readonly List<string> Calls = new();

    public void Start(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch)
    {
        Assert.False(Playing.ContainsKey(voice), $"voice {voice} started twice");
        Playing[voice] = new Voice { Clip = clip, Start = startSeconds, Loop = loop, Volume = volume, Pitch = pitch };
        Calls.Add($"start {clip.Name}");
    }

    public void Update(int voice, float volume, float pitch)
    {
        var v = Playing[voice];
        v.Volume = volume;
        v.Pitch = pitch;
    }

    public void Pause(int voice, bool paused) => Playing[voice].Paused = paused;

    public void Stop(int voice)
    {
        Assert.True(Playing.Remove(voice), $"voice {voice} stopped but not playing");
        Calls.Add("stop");
    }

    public Voice Single(string clip) => Assert.Single(Playing.Values, v => v.Clip.Name == clip);
}
