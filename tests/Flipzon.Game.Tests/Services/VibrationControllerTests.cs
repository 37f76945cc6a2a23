using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Services;

public class VibrationControllerTests : IDisposable
{
    private sealed class FakeHaptics : IHaptics
    {
        public readonly List<string> Calls = new();
        public void Initialize() => Calls.Add("init");
        public void Release() => Calls.Add("release");
        public void Vibrate(int milliseconds, int amplitude) => Calls.Add($"vibrate {milliseconds} ms at {amplitude}");
    }

    private readonly GameEngine _engine = new();
    private readonly FakeHaptics _device = new();
    private bool _muted;
    private readonly VibrationController _vibration;

    public VibrationControllerTests()
    {
        _vibration = new GameObject("hub").AddComponent<VibrationController>(v =>
        {
            v.Device = _device;
            v.IsVibrateMuted = () => _muted;
        });
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_tick_is_20_ms_at_90_unless_vibration_is_off_and_a_change_applies_at_the_next_tick()
    {
        _vibration.TriggerHaptic();
        _muted = true;
        _vibration.TriggerHaptic();
        _vibration.TriggerHaptic();
        _muted = false;
        _vibration.TriggerHaptic();
        Assert.Equal(new[] { "init", "vibrate 20 ms at 90", "vibrate 20 ms at 90" }, _device.Calls);
    }

    [Fact]
    public void The_device_is_released_when_the_controller_is_disabled()
    {
        _vibration.Enabled = false;
        Assert.Equal(new[] { "init", "release" }, _device.Calls);
    }

    [Fact]
    public void Without_a_device_a_tick_does_nothing()
    {
        var plain = new GameObject("other").AddComponent<VibrationController>();
        Assert.Same(NullHaptics.Instance, plain.Device);
        plain.TriggerHaptic();
    }
}
