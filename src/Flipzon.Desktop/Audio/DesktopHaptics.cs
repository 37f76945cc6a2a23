using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Flipzon.Desktop.Audio;

/// <summary>What the haptics need of a gamepad: find one that can rumble, and set its motors.</summary>
internal interface IRumblePads
{
    /// <summary>Index of the first connected pad with a vibration motor, or -1.</summary>
    int FindRumblePad();
    void SetVibration(int pad, float strength);
}

internal sealed class MonoGameRumblePads : IRumblePads
{
    public int FindRumblePad()
    {
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            if (caps.IsConnected && (caps.HasLeftVibrationMotor || caps.HasRightVibrationMotor)) return i;
        }
        return -1;
    }

    public void SetVibration(int pad, float strength) => GamePad.SetVibration((PlayerIndex)pad, strength, strength);
}

/// <summary>
/// Vibration on the desktop: a connected gamepad's rumble, held for the pulse's length and then released at the
/// first frame after it. With no gamepad a pulse does nothing. Add it to the engine's frame systems.
/// </summary>
public sealed class DesktopHaptics : IHaptics, IFrameSystem
{
    private readonly IRumblePads _pads;
    private int _pad = -1;
    private float _remaining;

    public DesktopHaptics() : this(new MonoGameRumblePads()) { }

    internal DesktopHaptics(IRumblePads pads) => _pads = pads;

    public bool IsRumbling => _pad >= 0;

    public void Initialize() { }

    public void Release() => StopRumble();

    public void Vibrate(int milliseconds, int amplitude)
    {
        if (milliseconds <= 0 || amplitude <= 0) return;
        int pad = _pads.FindRumblePad();
        if (pad < 0) return;
        if (_pad >= 0 && _pad != pad) _pads.SetVibration(_pad, 0f);
        _pad = pad;
        _remaining = milliseconds / 1000f;
        _pads.SetVibration(pad, Math.Min(amplitude, 255) / 255f);
    }

    public void OnFrame(float deltaTime, float unscaledDeltaTime)
    {
        if (_pad < 0) return;
        _remaining -= unscaledDeltaTime;
        if (_remaining <= 0f) StopRumble();
    }

    private void StopRumble()
    {
        if (_pad < 0) return;
        _pads.SetVibration(_pad, 0f);
        _pad = -1;
    }
}
