using Flipzon.Desktop.Audio;
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Game.Services.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Flipzon.Desktop.Tests.Audio;

[Collection("MonoGame")]
public class DesktopAudioTests
{
    [Fact]
    public void The_backend_plays_loops_one_shots_seeks_and_stops_without_a_sound_card()
    {
        var backend = (MonoGameAudioBackend)DesktopAudio.Create();
        using var engine = new GameEngine();
        var audio = engine.Audio;
        audio.Backend = backend;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = GameClips.Shared.EngineLoop;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(GameClips.Shared.Coin, 0.5f);
        engine.Tick(0.02f);
        Assert.False(backend.Silent, "no output device could be opened");
        Assert.Equal(2, backend.PlayingCount);

        source.Time = 0.3f;
        source.Pitch = 0.5f;
        audio.Listener.Volume = 0f;
        for (int i = 0; i < 40; i++) engine.Tick(0.02f);
        Assert.Equal(1, backend.PlayingCount);   // the coin (slowed with its source) is over, the loop goes on

        source.Stop();
        engine.Tick(0.02f);
        Assert.Equal(0, backend.PlayingCount);
        backend.Dispose();
    }

    [Fact]
    public void Without_audio_hardware_the_backend_falls_silent_once_and_ignores_later_sounds()
    {
        int attempts = 0;
        var backend = new MonoGameAudioBackend((_, _, _, _) =>
        {
            attempts++;
            throw new NoAudioHardwareException("no device");
        });
        var clip = GameClips.Shared.Button;
        backend.Start(1, clip, 0f, false, 1f, 1f);
        backend.Update(1, 0.5f, 1f);
        backend.Start(2, clip, 0.01f, true, 1f, 1f);
        backend.Pause(2, true);
        backend.Stop(1);
        Assert.True(backend.Silent);
        Assert.Equal(1, attempts);
        Assert.Equal(0, backend.PlayingCount);
    }
}
