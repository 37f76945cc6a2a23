using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;

namespace Flipzon.Game.Services;

/// <summary>A short haptic tick on race events, unless the player has switched vibration off.</summary>
public class VibrationController : Component
{
    public const int PulseMilliseconds = 20;
    public const int PulseAmplitude = 90;

    /// <summary>The vibration device; the host's, unless a test gives another.</summary>
    public IHaptics Device { get; set; } = Haptics.Device;

    /// <summary>Asked before every tick, so a change of the setting applies at the next event.</summary>
    public Func<bool> IsVibrateMuted { get; set; } = static () => false;

    protected override void OnEnable() => Device.Initialize();

    protected override void OnDisable() => Device.Release();

    public void TriggerHaptic()
    {
        if (IsVibrateMuted()) return;
        Device.Vibrate(PulseMilliseconds, PulseAmplitude);
    }
}
