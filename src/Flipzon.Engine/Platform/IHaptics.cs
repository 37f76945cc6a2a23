namespace Flipzon.Engine.Platform;

/// <summary>A vibration device: a phone's motor, a gamepad's rumble, or nothing.</summary>
public interface IHaptics
{
    /// <summary>Prepares the device; called when the game's vibration service comes up.</summary>
    void Initialize();

    /// <summary>Lets the device go (stops any pulse); called when the vibration service goes down.</summary>
    void Release();

    /// <summary>One pulse of <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1..255).</summary>
    void Vibrate(int milliseconds, int amplitude);
}

/// <summary>No vibration hardware: every call does nothing.</summary>
public sealed class NullHaptics : IHaptics
{
    public static readonly NullHaptics Instance = new();

    public void Initialize() { }
    public void Release() { }
    public void Vibrate(int milliseconds, int amplitude) { }
}

/// <summary>The device the game vibrates; the host sets it at start-up.</summary>
public static class Haptics
{
    private static IHaptics _device = NullHaptics.Instance;

    public static IHaptics Device
    {
        get => _device;
        set => _device = value ?? NullHaptics.Instance;
    }
}
