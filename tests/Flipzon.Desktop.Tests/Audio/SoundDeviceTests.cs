using Flipzon.Desktop.Audio;

namespace Flipzon.Desktop.Tests.Audio;

public class SoundDeviceTests
{
    [Theory]
    [InlineData(null, null, null, null, false, true, true)]          // no sound card, no sound server: silent device
    [InlineData(null, null, null, null, true, true, false)]          // a card
    [InlineData("alsa", null, null, null, false, true, false)]       // the user's own choice stands
    [InlineData(null, "off", null, null, true, true, true)]          // asked for silence
    [InlineData(null, "OFF", null, null, true, false, true)]
    [InlineData(null, null, "unix:/run/pulse", null, false, true, false)]
    [InlineData(null, null, null, "/run/user/1000", false, true, false)] // a PulseAudio socket there
    [InlineData(null, null, null, null, false, false, false)]        // not Linux: leave OpenAL alone
    public void The_silent_driver_is_chosen_only_without_a_reachable_output(
        string? drivers, string? flipzonAudio, string? pulseServer, string? runtimeDir, bool devSnd, bool linux, bool silent)
    {
        var env = new Dictionary<string, string?>
        {
            ["ALSOFT_DRIVERS"] = drivers, ["FLIPZON_AUDIO"] = flipzonAudio,
            ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = runtimeDir,
        };
        bool Exists(string p) => p == "/dev/snd" ? devSnd : p == Path.Combine("/run/user/1000", "pulse", "native");
        Assert.Equal(silent, SoundDevice.NeedsSilentDriver(k => env.GetValueOrDefault(k), Exists, linux));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 1f)]       // beyond an octave: clamped
    [InlineData(0.25f, -1f)]
    [InlineData(0f, -1f)]
    public void Pitch_multipliers_map_to_octaves_within_one_octave(float pitch, float octaves)
    {
        Assert.Equal(octaves, MonoGameAudioBackend.ToOctaves(pitch), 4);
    }
}
