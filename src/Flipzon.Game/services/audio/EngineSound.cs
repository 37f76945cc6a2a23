using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;

namespace Flipzon.Game.Services.Audio;

/// <summary>
/// The car's looping engine sound (its accelerate source). Pressing on the ground brings it in: full pitch,
/// volume rising to 1 over <see cref="AudioInTime"/>. Letting go, leaving the ground, a wreck or the finish
/// take it out: volume to 0 and pitch to half over <see cref="AudioOutTime"/>; the loop keeps running silently.
/// The car calls <see cref="SoundIn"/> only while it is not yet accelerating and <see cref="SoundOut"/> only while it is.
/// </summary>
public class EngineSound : Component
{
    public const float OutPitch = 0.5f;

    private AudioRamp _volume;
    private AudioRamp _pitch;

    /// <summary>The looping source the engine sound plays on.</summary>
    public AudioSource Source { get; private set; } = null!;
    public float AudioInTime { get; set; } = 5f;
    public float AudioOutTime { get; set; } = 1.5f;

    protected override void Awake()
    {
        Source = GameObject.AddComponent<AudioSource>();
        Source.Clip = GameClips.Shared.EngineLoop;
        Source.Loop = true;
        Source.Volume = 0f;
    }

    /// <param name="bodySpeed">The car's speed now, in units per second.</param>
    public void SoundIn(float bodySpeed)
    {
        float resumeAt = 0f;
        // Pressing again while the sound is still fading out picks the loop up about where it was let go.
        if (_volume.IsPlaying && bodySpeed > 1f) resumeAt = Math.Max(0f, Source.Time - _volume.Elapsed);
        _volume.Kill();
        _pitch.Kill();
        Source.Pitch = 1f;
        _volume.Start(Source.Volume, 1f, AudioInTime, Ease.OutQuad);
        Source.Play();
        Source.Time = resumeAt;
    }

    public void SoundOut()
    {
        _volume.Kill();
        _pitch.Kill();
        _volume.Start(Source.Volume, 0f, AudioOutTime, Ease.OutCubic);
        _pitch.Start(Source.Pitch, OutPitch, AudioOutTime, Ease.OutCubic);
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        if (_volume.Step(dt, out float v)) Source.Volume = v;
        if (_pitch.Step(dt, out float p)) Source.Pitch = p;
    }
}
