using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Game.Services.Audio;

namespace Flipzon.Game.Services;

/// <summary>
/// The game's sound on the hub: the button sound and other one-shots, the race countdown, the race music,
/// and the master switch. Muting works on the listener, so everything keeps playing, silently.
/// </summary>
public class AudioController : Component
{
    public const float MusicVolume = 0.4f;
    public const float MusicFadeSeconds = 2f;

    private AudioRamp _musicFade;
    private AudioListener _listener = null!;

    /// <summary>One-shot interface and race sounds.</summary>
    public AudioSource UIAudioSource { get; private set; } = null!;
    /// <summary>A second one-shot effects source.</summary>
    public AudioSource BallAudioSource { get; private set; } = null!;
    /// <summary>The race music; looping.</summary>
    public AudioSource MusicAudioSource { get; private set; } = null!;

    /// <summary>Every sound of the game (race objects take theirs from here).</summary>
    public GameClips Clips { get; private set; } = null!;
    /// <summary>Button press and popup open.</summary>
    public AudioClip AudioOpen { get; set; } = null!;
    /// <summary>The race-start countdown.</summary>
    public AudioClip AudioCountdown { get; set; } = null!;
    /// <summary>The race music.</summary>
    public AudioClip AudioMusic { get; set; } = null!;

    /// <summary>The listener is silent (the sound setting is off, or a promotion video is playing).</summary>
    public bool IsMuted => _listener.Volume == 0f;

    protected override void Awake()
    {
        _listener = GameObject.Engine.Audio.Listener;
        Clips = GameClips.Shared;
        AudioOpen = Clips.Button;
        AudioCountdown = Clips.Countdown;
        AudioMusic = Clips.Music;
        UIAudioSource = GameObject.AddComponent<AudioSource>();
        BallAudioSource = GameObject.AddComponent<AudioSource>();
        MusicAudioSource = GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        MusicAudioSource.Loop = true;
        MusicAudioSource.Clip = AudioMusic;
    }

    public void MuteAudio(bool mute) => _listener.Volume = mute ? 0f : 1f;

    /// <summary>Plays a clip once at full volume over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip) => UIAudioSource.PlayOneShot(clip);

    public void PlayOneShot(AudioClip clip, float volume) => UIAudioSource.PlayOneShot(clip, volume);

    /// <summary>Restarts the music from its beginning at <see cref="MusicVolume"/>, even mid-fade.</summary>
    public void PlayMusic()
    {
        _musicFade.Kill();
        MusicAudioSource.Stop();
        MusicAudioSource.Volume = MusicVolume;
        MusicAudioSource.Play();
    }

    /// <summary>Fades the music to silence over <see cref="MusicFadeSeconds"/>; it keeps playing, unheard.</summary>
    public void StopMusic() => _musicFade.Start(MusicAudioSource.Volume, 0f, MusicFadeSeconds, Ease.OutQuad);

    protected override void Update()
    {
        if (_musicFade.Step(Time.Delta, out float v)) MusicAudioSource.Volume = v;
    }
}
