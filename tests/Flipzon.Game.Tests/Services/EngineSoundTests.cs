using Flipzon.Engine.Core;
using Flipzon.Game.Services.Audio;

namespace Flipzon.Game.Tests.Services;

public class EngineSoundTests : IDisposable
{
    private readonly AudioFixture _f = new();
    private readonly EngineSound _engine;

    public EngineSoundTests()
    {
        _engine = new GameObject("car").AddComponent<EngineSound>();
        _f.Engine.Tick(AudioFixture.Frame);
    }

    public void Dispose() => _f.Dispose();

    private (float Volume, float Pitch) Now => (_engine.Source.Volume, _engine.Source.Pitch);

    [Theory]
    [InlineData(1f, 0.36f)]      // 1 − (1 − 1/5)²
    [InlineData(2.5f, 0.75f)]
    [InlineData(5f, 1f)]
    [InlineData(8f, 1f)]
    public void Sound_in_starts_the_loop_at_full_pitch_and_fades_it_in_over_five_seconds(float after, float volume)
    {
        _engine.SoundIn(0f);
        _f.Run(after);
        Assert.Equal(volume, Now.Volume, 3);
        Assert.Equal(1f, Now.Pitch);
        Assert.True(_engine.Source.IsPlaying);
        Assert.Equal(0f, _f.Only(_engine.Source.Clip!).Start);
    }

    [Theory]
    [InlineData(0.6f, 0.216f, 0.608f)]   // ease-out cubic: 1 − 0.6³ of the way
    [InlineData(1.5f, 0f, 0.5f)]
    [InlineData(4f, 0f, 0.5f)]
    public void Sound_out_fades_volume_to_0_and_pitch_to_half_over_1_5_s_and_the_loop_runs_on(float after, float volume, float pitch)
    {
        _engine.SoundIn(0f);
        _f.Run(6f);
        _engine.SoundOut();
        _f.Run(after);
        Assert.Equal(volume, Now.Volume, 3);
        Assert.Equal(pitch, Now.Pitch, 3);
        Assert.True(_engine.Source.IsPlaying);
        Assert.Equal(pitch, _f.Only(_engine.Source.Clip!).Pitch, 3);
    }

    [Fact]
    public void Sound_out_starts_from_wherever_the_fade_in_had_got_to()
    {
        _engine.SoundIn(0f);
        _f.Run(1f);
        _engine.SoundOut();
        _f.Run(0.6f);
        Assert.Equal(0.36f * 0.216f, Now.Volume, 3);
    }

    [Fact]
    public void Pressing_again_during_the_fade_out_at_speed_resumes_the_loop_rewound_by_the_fade_time()
    {
        _engine.SoundIn(0f);
        _f.Run(0.4f);
        _engine.SoundOut();
        _f.Run(0.1f);
        float clipTime = _engine.Source.Time;
        _engine.SoundIn(5f);
        _f.Engine.Tick(AudioFixture.Frame);
        Assert.Equal(Math.Max(0f, clipTime - 0.1f), _f.Only(_engine.Source.Clip!).Start, 3);
        Assert.Equal(1f, Now.Pitch);
    }

    [Theory]
    [InlineData(0.5f, 0.3f)]   // too slow to count as still driving
    [InlineData(5f, 2f)]       // the fade-out had finished
    public void Otherwise_pressing_again_starts_the_loop_from_its_beginning(float speed, float releasedFor)
    {
        _engine.SoundIn(0f);
        _f.Run(0.45f);
        _engine.SoundOut();
        _f.Run(releasedFor);
        _engine.SoundIn(speed);
        _f.Engine.Tick(AudioFixture.Frame);
        Assert.Equal(0f, _f.Only(_engine.Source.Clip!).Start);
    }

    [Fact]
    public void A_muted_engine_source_plays_silently()
    {
        _engine.Source.Mute = true;
        _engine.SoundIn(0f);
        _f.Run(5f);
        Assert.Equal(0f, _f.Only(_engine.Source.Clip!).Volume);
    }

    [Fact]
    public void Pressing_and_releasing_allocates_nothing_once_warm()
    {
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 50 == 0) _engine.SoundIn(i % 100 == 0 ? 5f : 0f);
                if (i % 50 == 25) _engine.SoundOut();
                _f.Engine.Tick(AudioFixture.Frame);
            }
        }
        _f.Audio.Backend = Flipzon.Engine.Audio.NullAudioBackend.Instance;
        Drive(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
