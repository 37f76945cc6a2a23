using Flipzon.Engine.Audio;

namespace Flipzon.Desktop.Audio;

/// <summary>The host's sound output. Call <see cref="Create"/> once, before anything else touches MonoGame audio.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Points OpenAL at its silent device when the machine has no sound card (or FLIPZON_AUDIO=off), then gives
    /// the MonoGame backend for <c>engine.Audio.Backend = DesktopAudio.Create()</c>.
    /// </summary>
    public static IAudioBackend Create()
    {
        SoundDevice.Prepare();
        return new MonoGameAudioBackend();
    }
}
