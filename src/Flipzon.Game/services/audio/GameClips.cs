using Flipzon.Engine.Audio;

namespace Flipzon.Game.Services.Audio;

/// <summary>
/// Every sound of the game, synthesised by code (no sound files ship). Built once, on first use, and shared.
/// </summary>
public sealed class GameClips
{
    private static GameClips? _shared;
    private static Task<GameClips>? _rendering;

    private GameClips()
    {
        EngineLoop = Clip("EngineLoop", EngineLoopSound.Render());
        Music = Clip("Music", MusicLoopSound.Render());
        Countdown = Clip("Countdown", EffectSounds.Countdown());
        Button = Clip("Button", EffectSounds.Button());
        Boost = Clip("Boost", EffectSounds.Boost());
        Explosion = Clip("Explosion", EffectSounds.Explosion());
        Checkpoint = Clip("Checkpoint", EffectSounds.Checkpoint());
        Confetti = Clip("Confetti", EffectSounds.Confetti());
        Coin = Clip("Coin", EffectSounds.Coin());
        FlipScore = Clip("FlipScore", EffectSounds.FlipScore());
    }

    public static GameClips Shared => _shared ??= _rendering?.GetAwaiter().GetResult() ?? Generate();

    /// <summary>
    /// Starts synthesising the shared set on a worker thread, so the start-up does not wait for it; the first use
    /// of <see cref="Shared"/> waits only for what is left.
    /// </summary>
    public static void RenderInBackground() => _rendering ??= Task.Run(Generate);

    /// <summary>A fresh set; the same samples every time.</summary>
    public static GameClips Generate() => new();

    /// <summary>The car's engine; loops seamlessly.</summary>
    public AudioClip EngineLoop { get; }
    /// <summary>The race music; loops seamlessly.</summary>
    public AudioClip Music { get; }
    public AudioClip Countdown { get; }
    public AudioClip Button { get; }
    public AudioClip Boost { get; }
    public AudioClip Explosion { get; }
    public AudioClip Checkpoint { get; }
    public AudioClip Confetti { get; }
    public AudioClip Coin { get; }
    public AudioClip FlipScore { get; }

    public IEnumerable<AudioClip> All => new[] { EngineLoop, Music, Countdown, Button, Boost, Explosion, Checkpoint, Confetti, Coin, FlipScore };

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.SampleRate);
}
