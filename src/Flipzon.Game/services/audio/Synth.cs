namespace Flipzon.Game.Services.Audio;

/// <summary>Small building blocks for the game's sounds: buffers, notes, envelopes, waveforms.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    public static int Index(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>
    /// A note's loudness at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds:
    /// a short attack, a decay towards <paramref name="sustain"/>, and a release that reaches 0 exactly at the end,
    /// so no note ever stops with a click.
    /// </summary>
    public static float NoteEnvelope(float t, float length, float attack, float decayRate, float sustain, float release)
    {
        if (t < 0f || t >= length) return 0f;
        float a = Math.Min(1f, t / attack);
        float d = sustain + (1f - sustain) * MathF.Exp(-t * decayRate);
        float r = Math.Clamp((length - t) / release, 0f, 1f);
        return a * d * r;
    }

    /// <summary>A percussive strike: instant-ish attack, exponential decay.</summary>
    public static float Strike(float t, float attack, float decayRate) =>
        t < 0f ? 0f : Math.Min(1f, t / attack) * MathF.Exp(-t * decayRate);

    /// <summary>Square wave with band-limited edges (no harsh aliasing); phase in cycles, dt = frequency / rate.</summary>
    public static float Pulse(float phase, float dt, float width)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        v -= Blep(p2, dt);
        return v;
    }

    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A one-pole low-pass coefficient for a cutoff in Hz.</summary>
    public static float LowPassCoefficient(float cutoff) => 1f - MathF.Exp(-TwoPi * cutoff / SampleRate);

    /// <summary>Fades the first and last moments of a one-shot to silence.</summary>
    public static void FadeEdges(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, Index(fadeIn));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        int b = Math.Min(s.Length, Index(fadeOut));
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales to the given peak, after a gentle saturation that rounds off the loudest moments.</summary>
    public static float[] Master(float[] s, float peak, float drive = 1f)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = MathF.Tanh(s[i] * drive);
            max = Math.Max(max, MathF.Abs(s[i]));
        }
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= g;
        }
        return s;
    }
}

/// <summary>Seeded white noise (xorshift), so a sound is the same on every run.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => Next01() * 2f - 1f;
}
