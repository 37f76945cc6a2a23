using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;

namespace Flipzon.Game.Tests.Services;

/// <summary>An engine with an output that remembers what is audible, stepped in 20 ms frames.</summary>
public sealed class AudioFixture : IDisposable, IAudioBackend
{
    public const float Frame = 0.02f;
    public readonly GameEngine Engine = new();
    public readonly Dictionary<int, (AudioClip Clip, float Start, float Volume, float Pitch)> Voices = new();
    public readonly AudioSystem Audio;

    public AudioFixture()
    {
        Audio = Engine.Audio;
        Audio.Backend = this;
    }

    public void Dispose() => Engine.Dispose();

    public void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) Engine.Tick(Frame);
    }

    /// <summary>Volumes of the voices playing a clip, as the speaker gets them.</summary>
    public float[] Heard(AudioClip clip) => Voices.Values.Where(v => v.Clip == clip).Select(v => v.Volume).ToArray();

    public (AudioClip Clip, float Start, float Volume, float Pitch) Only(AudioClip clip) => Assert.Single(Voices.Values, v => v.Clip == clip);

    void IAudioBackend.Start(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch) =>
        Voices[voice] = (clip, startSeconds, volume, pitch);

    void IAudioBackend.Update(int voice, float volume, float pitch) => Voices[voice] = Voices[voice] with { Volume = volume, Pitch = pitch };

    void IAudioBackend.Pause(int voice, bool paused) { }

    void IAudioBackend.Stop(int voice) => Voices.Remove(voice);
}
