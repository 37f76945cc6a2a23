using Flipzon.Desktop.Audio;

namespace Flipzon.Desktop.Tests.Audio;

public class DesktopHapticsTests
{
    private sealed class FakePads : IRumblePads
    {
        public int Connected = -1;
        public readonly List<(int Pad, float Strength)> Set = new();
        public int FindRumblePad() => Connected;
        public void SetVibration(int pad, float strength) => Set.Add((pad, strength));
    }

    private readonly FakePads _pads = new();
    private readonly DesktopHaptics _haptics;

    public DesktopHapticsTests() => _haptics = new DesktopHaptics(_pads);

    [Fact]
    public void Without_a_gamepad_a_pulse_does_nothing()
    {
        _haptics.Vibrate(20, 90);
        _haptics.OnFrame(0.02f, 0.02f);
        _haptics.Release();
        Assert.Empty(_pads.Set);
        Assert.False(_haptics.IsRumbling);
    }

    [Fact]
    public void A_pulse_rumbles_the_pad_at_90_of_255_and_stops_once_20_ms_have_passed()
    {
        _pads.Connected = 1;
        _haptics.Vibrate(20, 90);
        Assert.Equal((1, 90 / 255f), Assert.Single(_pads.Set));
        _haptics.OnFrame(0.015f, 0.015f);
        Assert.True(_haptics.IsRumbling);
        _haptics.OnFrame(0f, 0.01f);   // real time counts, even with the game's clock paused
        Assert.Equal((1, 0f), _pads.Set[^1]);
        Assert.False(_haptics.IsRumbling);
    }

    [Fact]
    public void A_new_pulse_extends_the_rumble_and_release_stops_it()
    {
        _pads.Connected = 0;
        _haptics.Vibrate(20, 90);
        _haptics.OnFrame(0.015f, 0.015f);
        _haptics.Vibrate(20, 90);
        _haptics.OnFrame(0.015f, 0.015f);
        Assert.True(_haptics.IsRumbling);
        _haptics.Release();
        Assert.Equal(new[] { (0, 90 / 255f), (0, 90 / 255f), (0, 0f) }, _pads.Set);
    }

    [Fact]
    public void The_real_pads_report_none_here_and_a_pulse_is_harmless()
    {
        var real = new DesktopHaptics();
        real.Initialize();
        real.Vibrate(20, 90);
        real.OnFrame(0.05f, 0.05f);
        real.Release();
        Assert.False(real.IsRumbling);
    }
}
