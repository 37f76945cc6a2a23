using System.Diagnostics;
using System.Globalization;

namespace Flipzon.Engine.Diagnostics;

/// <summary>
/// The engine's diagnostic log: lines on stderr stamped with engine time. The game's start-up switches it off;
/// the host's --log switch turns it back on.
/// </summary>
public static class Log
{
    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();

    public static bool Enabled { get; set; } = true;

    /// <summary>Seconds shown at the start of each line; the frame loop points this at its engine clock.</summary>
    public static Func<double> Clock { get; set; } = () => SinceStart.Elapsed.TotalSeconds;

    /// <summary>Where lines go; null means the current stderr.</summary>
    public static TextWriter? Output { get; set; }

    public static void Info(string message) => Write("INFO", message);
    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        if (!Enabled) return;
        (Output ?? Console.Error).WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{Clock(),9:F3}] {level} {message}"));
    }
}
