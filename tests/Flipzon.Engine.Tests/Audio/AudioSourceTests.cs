using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly GameEngine _engine = new();
    private readonly RecordingBackend _backend = new();
    private readonly AudioSystem _audio;
    private readonly AudioSource _source;
    private static readonly AudioClip Tone = Clip("tone", 1f);
    private static readonly AudioClip Blip = Clip("blip", 0.1f);

    public AudioSourceTests()
    {
        _audio = _engine.Audio;
        _audio.Backend = _backend;
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        _source.Clip = Tone;
        _engine.Tick(Frame);
    }

    public void Dispose() => _engine.Dispose();

    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    private void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) _engine.Tick(Frame);
    }

    [Fact]
    public void Play_reaches_the_backend_on_the_next_frame_and_stop_removes_it()
    {
        _source.Play();
        Assert.Empty(_backend.Playing);
        _engine.Tick(Frame);
        var v = _backend.Single("tone");
        Assert.Equal((0f, false, 1f, 1f), (v.Start, v.Loop, v.Volume, v.Pitch));
        Assert.True(_source.IsPlaying);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        _engine.Tick(Frame);
        Assert.Empty(_backend.Playing);
        Assert.Equal(0, _audio.VoiceCount);
    }

    [Fact]
    public void Play_and_stop_in_one_frame_never_reach_the_backend()
    {
        _source.Play();
        _source.Stop();
        _engine.Tick(Frame);
        Assert.Empty(_backend.Calls);
    }

    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        _source.Play();
        Run(0.5f);
        _source.Play();
        _engine.Tick(Frame);
        Assert.Equal(new[] { "start tone", "stop", "start tone" }, _backend.Calls);
        Assert.Equal(0f, _backend.Single("tone").Start);
    }

    [Theory]
    [InlineData(false, 1f, 0.6f, false, 0f)]   // a one-second clip ends after a second
    [InlineData(true, 1f, 0.6f, true, 0.2f)]   // a loop wraps around: 1.2 s in is 0.2 s into the clip
    [InlineData(false, 2f, 0.3f, false, 0f)]   // twice the pitch: done in half a second
    [InlineData(true, 0.5f, 1.4f, true, 0.4f)] // half the pitch: 2.8 s of play is 1.4 s of clip
    public void Time_follows_pitch_and_a_clip_ends_or_loops(bool loop, float pitch, float seconds, bool playingAfter, float timeAfter)
    {
        _source.Loop = loop;
        _source.Pitch = pitch;
        _source.Play();
        _engine.Tick(Frame);
        Run(seconds);
        Assert.True(_source.IsPlaying);
        Run(seconds);
        Assert.Equal(playingAfter, _source.IsPlaying);
        Assert.Equal(timeAfter, _source.Time, 2);
        Assert.Equal(playingAfter ? 1 : 0, _backend.Playing.Count);
    }

    [Fact]
    public void Volume_pitch_and_mute_change_the_playing_voice_in_place()
    {
        _source.Play();
        _engine.Tick(Frame);
        _source.Volume = 0.4f;
        _source.Pitch = 0.5f;
        _engine.Tick(Frame);
        var v = _backend.Single("tone");
        Assert.Equal((0.4f, 0.5f), (v.Volume, v.Pitch));

        _source.Mute = true;
        _engine.Tick(Frame);
        Assert.Equal(0f, v.Volume);
        _source.Mute = false;
        _engine.Tick(Frame);
        Assert.Equal(0.4f, v.Volume);
        Assert.Equal(new[] { "start tone" }, _backend.Calls);
    }

    [Fact]
    public void Listener_volume_silences_every_kind_of_voice_without_stopping_any()
    {
        _source.Loop = true;
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(Blip, 0.4f);
        _audio.PlayClipAtPoint(Blip, Vector3.One, 0.8f);
        _engine.Tick(Frame);
        Assert.Equal(new[] { 0.2f, 0.5f, 0.8f }, _backend.Playing.Values.Select(v => v.Volume).Order());

        _audio.Listener.Volume = 0f;
        _engine.Tick(Frame);
        Assert.All(_backend.Playing.Values, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(3, _backend.Playing.Count);

        _audio.Listener.Volume = 1f;
        _engine.Tick(Frame);
        Assert.Equal(0.5f, _backend.Single("tone").Volume);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_end_on_their_own()
    {
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(Blip);
        _source.PlayOneShot(Blip, 0.5f);
        _engine.Tick(Frame);
        Assert.Equal(3, _backend.Playing.Count);
        Assert.All(_backend.Playing.Values.Where(v => v.Clip == Blip), v => Assert.False(v.Loop));

        Run(0.2f);
        Assert.Equal("tone", Assert.Single(_backend.Playing.Values).Clip.Name);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_does_not_count_as_the_source_playing_and_stop_ends_it()
    {
        _source.PlayOneShot(Blip);
        _engine.Tick(Frame);
        Assert.False(_source.IsPlaying);
        Assert.Single(_backend.Playing);
        _source.Stop();
        _engine.Tick(Frame);
        Assert.Empty(_backend.Playing);
    }

    [Fact]
    public void Setting_time_restarts_the_voice_at_that_point()
    {
        _source.Loop = true;
        _source.Play();
        _engine.Tick(Frame);
        _source.Time = 0.75f;
        _engine.Tick(Frame);
        var v = _backend.Single("tone");
        Assert.Equal(0.75f, v.Start);
        Assert.True(v.Loop);
        Assert.Equal(new[] { "start tone", "stop", "start tone" }, _backend.Calls);
    }

    [Fact]
    public void Setting_time_without_a_playing_clip_does_nothing()
    {
        _source.Time = 0.5f;
        Assert.Equal(0f, _source.Time);
        _source.Play();
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_resumes()
    {
        _source.Play();
        _engine.Tick(Frame);
        Run(0.2f);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        float at = _source.Time;
        Run(0.5f);
        Assert.True(_backend.Single("tone").Paused);
        Assert.Equal(at, _source.Time);
        _source.UnPause();
        Run(0.1f);
        Assert.False(_backend.Single("tone").Paused);
        Assert.Equal(at + 0.1f, _source.Time, 3);
    }

    [Fact]
    public void Hiding_or_destroying_the_object_stops_its_sounds()
    {
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(Blip);
        _engine.Tick(Frame);
        _source.GameObject.SetActive(false);
        _engine.Tick(Frame);
        Assert.Empty(_backend.Playing);

        _source.GameObject.SetActive(true);
        _source.Play();
        _engine.Tick(Frame);
        GameObject.Destroy(_source.GameObject);
        _engine.Tick(Frame);
        _engine.Tick(Frame);
        Assert.Empty(_backend.Playing);
    }

    [Fact]
    public void A_new_backend_takes_over_playing_voices_where_they_are()
    {
        _source.Loop = true;
        _source.Play();
        _engine.Tick(Frame);
        Run(0.3f);
        var next = new RecordingBackend();
        _audio.Backend = next;
        Assert.Empty(_backend.Playing);
        _engine.Tick(Frame);
        Assert.Equal(0.3f, next.Single("tone").Start, 2);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        _audio.Backend = NullAudioBackend.Instance;
        _source.Loop = true;
        _source.Play();
        var other = new GameObject("other").AddComponent<AudioSource>();
        for (int i = 0; i < 200; i++)
        {
            other.PlayOneShot(Blip);
            _source.Volume = i % 2;
            _engine.Tick(Frame);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            if (i % 10 == 0) other.PlayOneShot(Blip);
            _source.Volume = (i % 7) / 7f;
            _source.Pitch = 0.5f + (i % 3) / 3f;
            _audio.OnFrame(Frame, Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
