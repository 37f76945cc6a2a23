using Flipzon.Engine.Core;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Services;

public class AudioControllerTests : IDisposable
{
    private readonly AudioFixture _f = new();
    private readonly AudioController _audio;

    public AudioControllerTests()
    {
        _audio = new GameObject("hub").AddComponent<AudioController>();
        _f.Engine.Tick(AudioFixture.Frame);
    }

    public void Dispose() => _f.Dispose();

    private void RaceStart()
    {
        _audio.PlayOneShot(_audio.AudioCountdown, 0.4f);
        _audio.PlayMusic();
        _f.Engine.Tick(AudioFixture.Frame);
    }

    [Fact]
    public void At_start_the_music_source_holds_the_music_as_a_loop_and_plays_nothing()
    {
        Assert.Same(_audio.AudioMusic, _audio.MusicAudioSource.Clip);
        Assert.True(_audio.MusicAudioSource.Loop);
        Assert.False(_audio.MusicAudioSource.IsPlaying);
        Assert.Empty(_f.Voices);
    }

    [Fact]
    public void A_race_start_plays_the_countdown_at_0_4_and_the_music_at_0_4()
    {
        RaceStart();
        Assert.Equal(new[] { 0.4f }, _f.Heard(_audio.AudioCountdown));
        Assert.Equal(new[] { 0.4f }, _f.Heard(_audio.AudioMusic));
    }

    [Fact]
    public void Muted_sound_still_starts_everything_silently_and_unmuting_is_heard_at_once()
    {
        _audio.MuteAudio(true);
        RaceStart();
        _audio.PlayOneShot(_audio.AudioOpen);
        _f.Engine.Tick(AudioFixture.Frame);
        Assert.Equal(3, _f.Voices.Count);
        Assert.All(_f.Voices.Values, v => Assert.Equal(0f, v.Volume));
        Assert.True(_audio.IsMuted);

        _audio.MuteAudio(false);
        _f.Engine.Tick(AudioFixture.Frame);
        Assert.Equal(new[] { 0.4f }, _f.Heard(_audio.AudioMusic));
        Assert.Equal(new[] { 1f }, _f.Heard(_audio.AudioOpen));
        Assert.False(_audio.IsMuted);
    }

    [Fact]
    public void Button_sounds_play_at_full_volume_and_overlap()
    {
        _audio.PlayOneShot(_audio.AudioOpen);
        _f.Engine.Tick(AudioFixture.Frame);
        _audio.PlayOneShot(_audio.AudioOpen);
        _f.Engine.Tick(AudioFixture.Frame);
        Assert.Equal(new[] { 1f, 1f }, _f.Heard(_audio.AudioOpen));
    }

    [Theory]
    [InlineData(0.5f, 0.225f)]   // 0.4 × (1 − 0.25)²: ease-out, so most of the drop comes first
    [InlineData(1f, 0.1f)]
    [InlineData(1.5f, 0.025f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    public void Stopping_the_music_fades_it_out_over_two_seconds_but_keeps_it_playing(float after, float volume)
    {
        RaceStart();
        _audio.StopMusic();
        _f.Run(after);
        Assert.Equal(volume, _audio.MusicAudioSource.Volume, 3);
        Assert.True(_audio.MusicAudioSource.IsPlaying);
        Assert.Single(_f.Heard(_audio.AudioMusic));
    }

    [Fact]
    public void A_race_start_during_the_fade_restarts_the_music_at_0_4_from_the_beginning()
    {
        RaceStart();
        _f.Run(3f);
        _audio.StopMusic();
        _f.Run(1f);
        _audio.PlayMusic();
        _f.Engine.Tick(AudioFixture.Frame);
        var music = _f.Only(_audio.AudioMusic);
        Assert.Equal((0f, 0.4f), (music.Start, music.Volume));
        _f.Run(2f);
        Assert.Equal(0.4f, _audio.MusicAudioSource.Volume);
    }
}
