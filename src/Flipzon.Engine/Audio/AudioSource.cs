using Flipzon.Engine.Core;

namespace Flipzon.Engine.Audio;

/// <summary>
/// Plays sounds from an object: its own <see cref="Clip"/> (optionally looping) and any number of overlapping
/// one-shots. Volume, pitch and mute act at once on everything the source plays. Hiding or destroying the
/// object stops its sounds.
/// </summary>
public class AudioSource : Component
{
    private AudioSystem? _system;
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback-rate multiplier: 1 as recorded, 0.5 an octave down, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>The source's own clip is playing (not paused).</summary>
    public bool IsPlaying => _main != null && !_main.Paused;

    /// <summary>Seconds into the source's own clip; setting it while the clip plays (or is paused) seeks.</summary>
    public float Time
    {
        get => _main?.Position ?? 0f;
        set
        {
            if (_main == null) return;
            float len = _main.Clip.Length;
            float t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
            if (t >= len) t = _main.WantsLoop ? 0f : len;
            _main.Position = t;
            _main.SeekRequested = true;
        }
    }

    private AudioSystem System => _system ??= GameObject.Engine.Audio;

    /// <summary>Plays <see cref="Clip"/> from its beginning, restarting it if it was playing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _main = System.StartVoice(Clip, this, isMain: true, loop: Loop, scale: 1f);
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        _main = null;
        if (_system != null) _system.StopVoicesOf(this);
    }

    public void Pause()
    {
        if (_main != null) _main.Paused = true;
    }

    public void UnPause()
    {
        if (_main != null) _main.Paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        System.StartVoice(clip, this, isMain: false, loop: false, scale: volumeScale);
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        if (_main == voice) _main = null;
    }

    private void StopMain()
    {
        if (_main == null) return;
        _main.StopRequested = true;
        _main = null;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
