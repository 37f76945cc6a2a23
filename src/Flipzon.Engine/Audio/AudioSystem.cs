using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Audio;

/// <summary>
/// The engine's sound: every voice's state lives here and is pushed to the host's <see cref="IAudioBackend"/>
/// once per rendered frame. Positions advance in real (unscaled) time, as a sound card plays.
/// One per engine, made with it: silent until the host gives it a <see cref="Backend"/>.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioVoice> _voices = new(32);
    private readonly Stack<AudioVoice> _free = new(32);
    private IAudioBackend _backend;
    private int _nextId = 1;

    // Voices are made up front once something will play them (an output is set): the first landing or engine
    // roar of a race takes one from the pool. An engine without an output (a verifier's, a test's) makes none.
    private const int PooledVoices = 32;

    internal AudioSystem(IAudioBackend backend)
    {
        _backend = backend;
    }

    public AudioListener Listener { get; } = new();

    /// <summary>The output; replacing it moves every playing voice to the new one at its current position.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var v in _voices)
            {
                if (!v.Started) continue;
                _backend.Stop(v.Id);
                v.Started = false;
            }
            _backend = value;
            while (_free.Count + _voices.Count < PooledVoices) _free.Push(new AudioVoice());
        }
    }

    public int VoiceCount => _voices.Count;

    /// <summary>Plays a clip once, not tied to any source. The game is side-on, so the point does not pan it.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) => StartVoice(clip, null, false, false, volume);

    internal AudioVoice StartVoice(AudioClip clip, AudioSource? owner, bool isMain, bool loop, float scale)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Id = NextId();
        v.Clip = clip;
        v.Owner = owner;
        v.IsMain = isMain;
        v.Loop = loop;
        v.Scale = float.IsNaN(scale) ? 0f : Math.Max(0f, scale);
        _voices.Add(v);
        return v;
    }

    /// <summary>Stops every voice of a source (all of them, or only its one-shots).</summary>
    internal void StopVoicesOf(AudioSource owner)
    {
        foreach (var v in _voices)
            if (v.Owner == owner) v.StopRequested = true;
    }

    public void OnFrame(float deltaTime, float unscaledDeltaTime)
    {
        float listener = Listener.Volume;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Started && !v.StopRequested && !v.Paused && !v.SeekRequested) Advance(v, unscaledDeltaTime);
            if (v.StopRequested)
            {
                if (v.Started) _backend.Stop(v.Id);
                Recycle(v);
                _voices.RemoveAt(i--);
                continue;
            }
            Push(v, listener);
        }
    }

    private static void Advance(AudioVoice v, float dt)
    {
        float len = v.Clip.Length;
        v.Position += dt * v.Pitch;
        if (v.Position < len) return;
        if (v.WantsLoop) v.Position %= len;
        else v.StopRequested = true;
    }

    private void Push(AudioVoice v, float listener)
    {
        float volume = v.EffectiveVolume(listener);
        float pitch = v.Pitch;
        bool loop = v.WantsLoop;
        if (v.Started && (v.SeekRequested || loop != v.Loop))
        {
            // A backend cannot seek or change looping in place: restart the voice where it now is.
            _backend.Stop(v.Id);
            v.Id = NextId();
            v.Started = false;
        }
        if (!v.Started)
        {
            v.Loop = loop;
            _backend.Start(v.Id, v.Clip, v.Position, loop, volume, pitch);
            if (v.Paused) _backend.Pause(v.Id, true);
            v.Started = true;
            v.SeekRequested = false;
            v.SentVolume = volume;
            v.SentPitch = pitch;
            v.SentPaused = v.Paused;
            return;
        }
        if (volume != v.SentVolume || pitch != v.SentPitch)
        {
            _backend.Update(v.Id, volume, pitch);
            v.SentVolume = volume;
            v.SentPitch = pitch;
        }
        if (v.Paused != v.SentPaused)
        {
            _backend.Pause(v.Id, v.Paused);
            v.SentPaused = v.Paused;
        }
    }

    private int NextId()
    {
        int id = _nextId;
        _nextId = id == int.MaxValue ? 1 : id + 1;
        return id;
    }

    private void Recycle(AudioVoice v)
    {
        v.Owner?.VoiceEnded(v);
        v.Reset();
        _free.Push(v);
    }
}
