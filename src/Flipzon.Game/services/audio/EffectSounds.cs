namespace Flipzon.Game.Services.Audio;

/// <summary>The short sounds: interface, countdown and race events. Each starts and ends in silence.</summary>
internal static class EffectSounds
{
    /// <summary>Three beeps and a higher "go" on the beat the race music starts (2.63 s after the countdown).</summary>
    public static float[] Countdown()
    {
        var s = Synth.Buffer(3.2f);
        foreach (float at in new[] { 0f, 0.877f, 1.753f }) Beep(s, at, 0.2f, Synth.Note(81), 0.8f);
        Beep(s, 2.63f, 0.5f, Synth.Note(93), 1f);
        return Finish(s, 0.8f);
    }

    /// <summary>A soft wooden "tok" for buttons and popups.</summary>
    public static float[] Button()
    {
        var s = Synth.Buffer(0.09f);
        var rng = new Noise(0xB7u);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            phase += (700f + 700f * MathF.Exp(-t * 90f)) / Synth.SampleRate;
            s[i] = Synth.Sine(phase) * Synth.Strike(t, 0.001f, 55f) + 0.15f * rng.Next() * Synth.Strike(t, 0.0005f, 400f);
        }
        return Finish(s, 0.6f);
    }

    /// <summary>A rising rush of air for the boost pads.</summary>
    public static float[] Boost()
    {
        const float len = 0.7f;
        var s = Synth.Buffer(len);
        var rng = new Noise(0xB005u);
        float lp1 = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate, u = t / len;
            float cutoff = 300f + 3700f * u * u;
            float k = Synth.LowPassCoefficient(cutoff);
            float x = rng.Next();
            lp1 += k * (x - lp1);
            lp2 += k * 0.5f * (lp1 - lp2);
            phase += (220f + 660f * u) / Synth.SampleRate;
            float env = Math.Min(1f, t / 0.12f) * MathF.Exp(-MathF.Max(0f, t - 0.12f) * 4f);
            s[i] = env * (1.6f * (lp1 - lp2) + 0.2f * Synth.Sine(phase));
        }
        return Finish(s, 0.7f);
    }

    /// <summary>A deep boom with a crackling tail for a wrecked car.</summary>
    public static float[] Explosion()
    {
        const float len = 1.4f;
        var s = Synth.Buffer(len);
        var rng = new Noise(0xB00Cu);
        float lp = 0f, phase = 0f, crackle = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float k = Synth.LowPassCoefficient(200f + 2800f * MathF.Exp(-t * 4f));
            lp += k * (rng.Next() - lp);
            phase += (35f + 60f * MathF.Exp(-t * 8f)) / Synth.SampleRate;
            // Sparse pops, softened so they crackle rather than click.
            float pop = rng.Next01() > 0.997f ? rng.Next() * MathF.Exp(-t * 5f) : 0f;
            crackle += 0.25f * (pop * 4f - crackle);
            s[i] = 2.2f * lp * Synth.Strike(t, 0.003f, 3f) + 0.9f * Synth.Sine(phase) * Synth.Strike(t, 0.002f, 6f) + 0.5f * crackle;
        }
        return Finish(s, 0.9f, drive: 1.6f, fadeOut: 0.08f);
    }

    /// <summary>Two bell notes, up a fifth.</summary>
    public static float[] Checkpoint()
    {
        var s = Synth.Buffer(0.9f);
        Bell(s, 0f, Synth.Note(88), 1f, 4f);
        Bell(s, 0.12f, Synth.Note(95), 0.8f, 4f);
        return Finish(s, 0.6f);
    }

    /// <summary>A shower of tiny high pings for the finish confetti.</summary>
    public static float[] Confetti()
    {
        var s = Synth.Buffer(1.2f);
        var rng = new Noise(0xC0FFu);
        int[] pentatonic = { 96, 98, 100, 103, 105 };   // C7 D7 E7 G7 A7
        for (int n = 0; n < 16; n++)
        {
            float at = rng.Next01() * 0.8f;
            int note = pentatonic[(int)(rng.Next01() * pentatonic.Length)];
            Bell(s, at, Synth.Note(note), 0.4f + 0.6f * rng.Next01(), 16f);
        }
        return Finish(s, 0.5f);
    }

    /// <summary>The classic two-note coin: B5 then E6.</summary>
    public static float[] Coin()
    {
        var s = Synth.Buffer(0.32f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float f = t < 0.07f ? Synth.Note(83) : Synth.Note(88);
            float dt = f / Synth.SampleRate;
            float env = t < 0.07f ? 1f : MathF.Exp(-(t - 0.07f) * 9f);
            s[i] = env * (0.5f * Synth.Pulse(phase, dt, 0.5f) + 0.5f * Synth.Sine(phase));
            phase += dt;
            if (phase >= 1f) phase -= 1f;
        }
        return Finish(s, 0.55f);
    }

    /// <summary>A bright ding for each scored flip.</summary>
    public static float[] FlipScore()
    {
        var s = Synth.Buffer(0.5f);
        Bell(s, 0f, Synth.Note(91), 1f, 7f);
        Bell(s, 0f, Synth.Note(103), 0.3f, 10f);
        return Finish(s, 0.6f);
    }

    private static void Beep(float[] into, float at, float length, float freq, float gain)
    {
        int start = Synth.Index(at);
        for (int i = 0, n = Synth.Index(length); i < n && start + i < into.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float env = Synth.NoteEnvelope(t, length, 0.005f, 6f, 0.5f, 0.04f);
            float p = freq * t;
            into[start + i] += gain * env * (Synth.Sine(p) + 0.3f * Synth.Sine(2f * p) + 0.1f * Synth.Sine(3f * p));
        }
    }

    /// <summary>A struck bell: inharmonic partials that die away at different speeds.</summary>
    private static void Bell(float[] into, float at, float freq, float gain, float decay)
    {
        int start = Synth.Index(at);
        int audible = Synth.Index(9.2f / decay);   // past this the partials are below -80 dB
        for (int i = 0; i < audible && start + i < into.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float v = Synth.Sine(freq * t) * Synth.Strike(t, 0.002f, decay)
                    + 0.4f * Synth.Sine(2.76f * freq * t) * Synth.Strike(t, 0.002f, decay * 1.8f)
                    + 0.15f * Synth.Sine(5.4f * freq * t) * Synth.Strike(t, 0.002f, decay * 3f);
            into[start + i] += gain * v;
        }
    }

    private static float[] Finish(float[] s, float peak, float drive = 1f, float fadeOut = 0.02f)
    {
        Synth.Master(s, peak, drive);
        Synth.FadeEdges(s, 0.001f, fadeOut);
        return s;
    }
}
