namespace Flipzon.Engine.Audio;

/// <summary>One playing sound: a source's main clip, one of its one-shots, or a free clip played at a point.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public AudioClip Clip = null!;
    public AudioSource? Owner;
    /// <summary>The source's own clip (follows its loop flag), as opposed to a one-shot.</summary>
    public bool IsMain;
    public bool Loop;
    public float Scale;
    public float Position;
    public bool Paused;
    public bool StopRequested;
    public bool SeekRequested;

    // What the backend was last told, so only changes are sent.
    public bool Started;
    public float SentVolume;
    public float SentPitch;
    public bool SentPaused;

    public bool WantsLoop => IsMain ? Owner!.Loop : Loop;
    public float Pitch => Owner?.Pitch ?? 1f;

    public float EffectiveVolume(float listenerVolume)
    {
        float v = listenerVolume * Scale;
        if (Owner != null) v *= Owner.Mute ? 0f : Owner.Volume;
        return v;
    }

    public void Reset()
    {
        Clip = null!;
        Owner = null;
        IsMain = Loop = Paused = StopRequested = SeekRequested = Started = SentPaused = false;
        Scale = Position = SentVolume = SentPitch = 0f;
    }
}
