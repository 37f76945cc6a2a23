namespace Flipzon.Game.Services.Audio;

/// <summary>
/// The race music: an eight-second chiptune loop at 120 beats a minute over C, G, Am, F. Every note releases
/// before its slot ends and the echo wraps round the loop, so the end runs seamlessly into the start.
/// </summary>
internal static class MusicLoopSound
{
    private const float Step = 0.25f;   // one eighth note
    private const int StepsPerBar = 8;
    private static readonly int[] ChordRoots = { 48, 43, 45, 41 };               // C3, G2, A2, F2
    private static readonly int[][] Arpeggios =
    {
        new[] { 60, 64, 67, 72, 67, 64, 60, 64 },
        new[] { 55, 59, 62, 67, 62, 59, 55, 59 },
        new[] { 57, 60, 64, 69, 64, 60, 57, 60 },
        new[] { 53, 57, 60, 65, 60, 57, 53, 57 },
    };
    private static readonly int[] BassPattern = { 0, 12, 0, 12, 0, 12, 7, 12 };
    // (note, length in eighths); 0 is a rest.
    private static readonly (int Note, int Steps)[] Melody =
    {
        (76, 2), (74, 1), (76, 1), (79, 2), (76, 2),
        (74, 2), (71, 1), (74, 1), (79, 3), (0, 1),
        (72, 2), (76, 1), (81, 1), (79, 2), (76, 2),
        (77, 2), (76, 1), (74, 1), (72, 3), (0, 1),
    };

    public static float[] Render()
    {
        int bars = ChordRoots.Length;
        var mix = Synth.Buffer(bars * StepsPerBar * Step);
        var lead = new float[mix.Length];
        var rng = new Noise(0x5EEDu);

        for (int bar = 0; bar < bars; bar++)
        {
            for (int k = 0; k < StepsPerBar; k++)
            {
                float at = (bar * StepsPerBar + k) * Step;
                Tone(mix, at, Step, ChordRoots[bar] + BassPattern[k], 0.34f, Bass);
                Tone(mix, at, Step, Arpeggios[bar][k], 0.07f, Arp);
                Hat(mix, at, k % 2 == 1 ? 0.07f : 0.04f, ref rng);
                if (k % 4 == 0) Kick(mix, at, 0.55f);
                if (k % 4 == 2) Snare(mix, at, 0.22f, ref rng);
            }
        }

        int step = 0;
        foreach (var (note, steps) in Melody)
        {
            if (note > 0) Tone(lead, step * Step, steps * Step, note, 0.2f, Lead);
            step += steps;
        }
        EchoAround(lead, Synth.Index(Step * 1.5f), 0.3f);
        for (int i = 0; i < mix.Length; i++) mix[i] += lead[i];
        return Synth.Master(mix, 0.8f, drive: 1.1f);
    }

    private delegate float Voice(float phase, float dt, float t);

    private static float Bass(float phase, float dt, float t) => Synth.Triangle(phase);

    private static float Arp(float phase, float dt, float t) => Synth.Pulse(phase, dt, 0.25f);

    private static float Lead(float phase, float dt, float t) => 0.55f * Synth.Pulse(phase, dt, 0.5f) + 0.45f * Synth.Triangle(phase);

    private static void Tone(float[] into, float at, float length, int midi, float gain, Voice voice)
    {
        int start = Synth.Index(at), n = Synth.Index(length);
        float freq = Synth.Note(midi);
        float phase = 0f;
        for (int i = 0; i < n && start + i < into.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // A touch of vibrato once a held note settles.
            float f = t > 0.15f ? freq * (1f + 0.003f * Synth.Sine(5.5f * (t - 0.15f))) : freq;
            float dt = f / Synth.SampleRate;
            float env = Synth.NoteEnvelope(t, length, 0.006f, 4f, 0.55f, 0.04f);
            into[start + i] += gain * env * voice(phase, dt, t);
            phase += dt;
            if (phase >= 1f) phase -= 1f;
        }
    }

    private static void Kick(float[] into, float at, float gain)
    {
        int start = Synth.Index(at), n = Synth.Index(0.16f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            phase += (45f + 110f * MathF.Exp(-t * 30f)) / Synth.SampleRate;
            float tail = Math.Clamp((0.16f - t) / 0.01f, 0f, 1f);
            into[start + i] += gain * Synth.Strike(t, 0.002f, 18f) * tail * Synth.Sine(phase);
        }
    }

    private static void Snare(float[] into, float at, float gain, ref Noise rng)
    {
        int start = Synth.Index(at), n = Synth.Index(0.14f);
        float lp = 0f, k = Synth.LowPassCoefficient(1500f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float x = rng.Next();
            lp += k * (x - lp);
            float tail = Math.Clamp((0.14f - t) / 0.01f, 0f, 1f);
            float body = 0.5f * Synth.Sine(190f * t) * Synth.Strike(t, 0.001f, 35f);
            into[start + i] += gain * tail * ((x - lp) * Synth.Strike(t, 0.001f, 22f) + body);
        }
    }

    private static void Hat(float[] into, float at, float gain, ref Noise rng)
    {
        int start = Synth.Index(at), n = Synth.Index(0.05f);
        float lp = 0f, k = Synth.LowPassCoefficient(6000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float x = rng.Next();
            lp += k * (x - lp);
            float tail = Math.Clamp((0.05f - t) / 0.005f, 0f, 1f);
            into[start + i] += gain * tail * (x - lp) * Synth.Strike(t, 0.0005f, 70f);
        }
    }

    /// <summary>Two echoes, read round the end of the loop so the last notes ring on into the first bar.</summary>
    private static void EchoAround(float[] s, int delay, float feedback)
    {
        var dry = (float[])s.Clone();
        int n = s.Length;
        for (int i = 0; i < n; i++)
            s[i] += feedback * dry[(i - delay + n) % n] + feedback * feedback * dry[(i - 2 * delay + 2 * n) % n];
    }
}
