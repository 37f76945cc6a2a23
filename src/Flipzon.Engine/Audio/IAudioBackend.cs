namespace Flipzon.Engine.Audio;

/// <summary>
/// What a host does with sound: the engine keeps every voice's state (clip, position, volume, pitch) and
/// tells the backend, once per frame, which voices start, change or stop. Volumes already include the
/// listener volume and the source's mute; pitch is a playback-rate multiplier (1 = as recorded).
/// Voice ids are never reused.
/// </summary>
public interface IAudioBackend
{
    void Start(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch);
    void Update(int voice, float volume, float pitch);
    void Pause(int voice, bool paused);
    void Stop(int voice);
}

/// <summary>Plays nothing: headless runs, tests and machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Start(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch) { }
    public void Update(int voice, float volume, float pitch) { }
    public void Pause(int voice, bool paused) { }
    public void Stop(int voice) { }
}
