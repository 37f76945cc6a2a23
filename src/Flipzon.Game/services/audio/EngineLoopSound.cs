namespace Flipzon.Game.Services.Audio;

/// <summary>
/// The car's engine: a half-second loop of a small four-stroke at speed. Every partial completes a whole
/// number of cycles in the loop, so its end joins its start exactly and the loop never clicks.
/// </summary>
internal static class EngineLoopSound
{
    private const float LoopSeconds = 0.5f;
    private const float Firing = 80f;   // Hz; a multiple of 1 / LoopSeconds, like every frequency here
    private const float Putter = 10f;   // the uneven beat of the cylinders
    private const int RaspPartials = 48;

    public static float[] Render()
    {
        var s = Synth.Buffer(LoopSeconds);
        var rng = new Noise(0xE1u);
        Span<float> harmPhase = stackalloc float[12];
        for (int k = 0; k < harmPhase.Length; k++) harmPhase[k] = rng.Next01();
        Span<float> raspFreq = stackalloc float[RaspPartials];
        Span<float> raspPhase = stackalloc float[RaspPartials];
        for (int k = 0; k < RaspPartials; k++)
        {
            raspFreq[k] = 2f * (150 + (int)(rng.Next01() * 850));   // 300..2000 Hz on the loop's 2 Hz grid
            raspPhase[k] = rng.Next01();
        }

        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.SampleRate;
            float body = 0f;
            for (int k = 0; k < harmPhase.Length; k++)
            {
                float amp = (k == 1 || k == 2 ? 1.4f : 1f) / MathF.Pow(k + 1, 1.1f);
                body += amp * Synth.Sine(Frac(Firing * (k + 1) * t + harmPhase[k]));
            }
            float putt = 1f - 0.35f * (0.5f + 0.5f * Synth.Sine(Frac(Putter * t + 0.25)));

            float rasp = 0f;
            for (int k = 0; k < RaspPartials; k++) rasp += Synth.Sine(Frac(raspFreq[k] * t + raspPhase[k]));
            float pulse = 0.5f + 0.5f * Synth.Sine(Frac(Firing * t));
            rasp *= pulse * pulse * pulse / MathF.Sqrt(RaspPartials);

            s[i] = (0.55f * body + 0.25f * rasp) * putt;
        }
        return Synth.Master(s, 0.6f, drive: 1.5f);
    }

    private static float Frac(double x) => (float)(x - Math.Floor(x));
}
