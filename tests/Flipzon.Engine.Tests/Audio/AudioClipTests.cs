using Flipzon.Engine.Audio;

namespace Flipzon.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(10, 0)]
    [InlineData(10, 7999)]
    [InlineData(10, 192001)]
    public void A_clip_without_samples_or_with_an_odd_rate_is_refused_by_name(int samples, int rate)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new AudioClip("beep", new float[samples], rate));
        Assert.Contains("beep", e.Message);
    }

    [Fact]
    public void Pcm16_round_trips_and_clips_out_of_range_samples()
    {
        var clip = new AudioClip("c", new[] { 0f, 0.5f, -0.5f, 1.5f, -2f, float.NaN }, 8000);
        var pcm = clip.ToPcm16();
        var back = new short[pcm.Length / 2];
        Buffer.BlockCopy(pcm, 0, back, 0, pcm.Length);
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 0 }, back);
        Assert.Equal(0.5f, AudioClip.FromPcm16("d", back, 8000).Samples[1], 3);
        Assert.Equal(6 / 8000f, clip.Length);
    }
}
