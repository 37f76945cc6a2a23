using Flipzon.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Flipzon.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through MonoGame. Each clip becomes one <see cref="SoundEffect"/> on first use,
/// with a pool of instances; a voice that starts part-way in gets a temporary effect cut (or, for a loop,
/// rotated) to begin there, since an instance cannot seek. If the machine turns out to have no audio device,
/// the backend falls silent for good on the first failure and the game goes on.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Bank
    {
        public required SoundEffect Effect;
        public required byte[] Pcm;
        public readonly Stack<SoundEffectInstance> Free = new();
    }

    private readonly record struct Playing(SoundEffectInstance Instance, Bank? PooledIn, SoundEffect? Temporary);

    private readonly Dictionary<AudioClip, Bank> _banks = new();
    private readonly Dictionary<int, Playing> _playing = new();
    private readonly Func<byte[], int, int, int, SoundEffect> _createEffect;
    private byte[] _scratch = Array.Empty<byte>();

    public MonoGameAudioBackend() : this(static (pcm, offset, count, rate) => new SoundEffect(pcm, offset, count, rate, AudioChannels.Mono, 0, 0)) { }

    /// <param name="createEffect">Makes an effect from 16-bit mono PCM (buffer, offset, byte count, rate).</param>
    internal MonoGameAudioBackend(Func<byte[], int, int, int, SoundEffect> createEffect) => _createEffect = createEffect;

    /// <summary>No audio device was found; everything is ignored from now on.</summary>
    public bool Silent { get; private set; }

    public int PlayingCount => _playing.Count;

    /// <summary>Our pitch is a rate multiplier; MonoGame's is in octaves, -1..1.</summary>
    internal static float ToOctaves(float pitch) => pitch <= 0f ? -1f : Math.Clamp(MathF.Log2(pitch), -1f, 1f);

    public void Start(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch)
    {
        if (Silent) return;
        try
        {
            var bank = BankFor(clip);
            int offset = Math.Clamp((int)(startSeconds * clip.SampleRate), 0, clip.SampleCount - 1) * 2;
            Playing playing;
            if (offset == 0)
            {
                playing = new Playing(bank.Free.Count > 0 ? bank.Free.Pop() : bank.Effect.CreateInstance(), bank, null);
            }
            else
            {
                var effect = StartingAt(bank.Pcm, offset, loop, clip.SampleRate);
                playing = new Playing(effect.CreateInstance(), null, effect);
            }
            var instance = playing.Instance;
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            _playing[voice] = playing;
        }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (InstancePlayLimitException) { }   // too many sounds at once: this one is dropped
    }

    public void Update(int voice, float volume, float pitch)
    {
        if (!_playing.TryGetValue(voice, out var p)) return;
        p.Instance.Volume = Math.Clamp(volume, 0f, 1f);
        p.Instance.Pitch = ToOctaves(pitch);
    }

    public void Pause(int voice, bool paused)
    {
        if (!_playing.TryGetValue(voice, out var p)) return;
        if (paused) p.Instance.Pause();
        else p.Instance.Resume();
    }

    public void Stop(int voice)
    {
        if (!_playing.Remove(voice, out var p)) return;
        Release(p);
    }

    public void Dispose()
    {
        foreach (var p in _playing.Values) Release(p);
        _playing.Clear();
        foreach (var bank in _banks.Values)
        {
            while (bank.Free.Count > 0) bank.Free.Pop().Dispose();
            bank.Effect.Dispose();
        }
        _banks.Clear();
    }

    private Bank BankFor(AudioClip clip)
    {
        if (_banks.TryGetValue(clip, out var bank)) return bank;
        var pcm = clip.ToPcm16();
        bank = new Bank { Effect = _createEffect(pcm, 0, pcm.Length, clip.SampleRate), Pcm = pcm };
        _banks.Add(clip, bank);
        return bank;
    }

    /// <summary>The clip from <paramref name="offset"/> bytes on; a loop continues with its beginning.</summary>
    private SoundEffect StartingAt(byte[] pcm, int offset, bool loop, int rate)
    {
        if (_scratch.Length < pcm.Length) _scratch = new byte[pcm.Length];
        int tail = pcm.Length - offset;
        Buffer.BlockCopy(pcm, offset, _scratch, 0, tail);
        if (!loop) return _createEffect(_scratch, 0, tail, rate);
        Buffer.BlockCopy(pcm, 0, _scratch, tail, offset);
        return _createEffect(_scratch, 0, pcm.Length, rate);
    }

    private static void Release(Playing p)
    {
        p.Instance.Stop();
        if (p.PooledIn != null)
        {
            p.PooledIn.Free.Push(p.Instance);
            return;
        }
        p.Instance.Dispose();
        p.Temporary?.Dispose();
    }

    private void GoSilent()
    {
        if (Silent) return;
        Silent = true;
        Console.Error.WriteLine("No audio device found: the game runs without sound.");
        _playing.Clear();
        _banks.Clear();
    }
}
