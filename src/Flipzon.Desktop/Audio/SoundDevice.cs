using System.Runtime.InteropServices;

namespace Flipzon.Desktop.Audio;

/// <summary>
/// Decides, before the first sound, whether OpenAL can reach a sound card. When it cannot, OpenAL is sent to
/// its no-output device, so the game plays silently instead of failing on its first sound.
/// </summary>
internal static class SoundDevice
{
    public const string DriversVariable = "ALSOFT_DRIVERS";
    /// <summary>FLIPZON_AUDIO=off asks for silence on a machine that has sound.</summary>
    public const string SwitchVariable = "FLIPZON_AUDIO";

    /// <summary>True when no usable output is likely; an explicit ALSOFT_DRIVERS always wins.</summary>
    public static bool NeedsSilentDriver(Func<string, string?> env, Func<string, bool> exists, bool isLinux)
    {
        if (!string.IsNullOrEmpty(env(DriversVariable))) return false;
        if (string.Equals(env(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase)) return true;
        if (!isLinux) return false;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return false;
        string? runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return false;
        return !exists("/dev/snd");
    }

    /// <summary>Applies the decision to this process. Must run before anything touches MonoGame audio.</summary>
    public static void Prepare()
    {
        bool silent = NeedsSilentDriver(Environment.GetEnvironmentVariable,
            p => File.Exists(p) || Directory.Exists(p), OperatingSystem.IsLinux());
        if (silent) UseNullDriver();
    }

    private static void UseNullDriver()
    {
        // OpenAL reads the C environment, which Environment.SetEnvironmentVariable does not reach.
        Environment.SetEnvironmentVariable(DriversVariable, "null");
        if (OperatingSystem.IsWindows()) return;
        try { _ = SetEnv(DriversVariable, "null", 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
