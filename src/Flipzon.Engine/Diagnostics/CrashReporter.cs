using System.Globalization;
using System.Text;

namespace Flipzon.Engine.Diagnostics;

/// <summary>
/// Writes crash-&lt;UTC time&gt;.txt into the data folder with the exception and the breadcrumbs.
/// It must never make a crash worse, so nothing here throws.
/// </summary>
public static class CrashReporter
{
    private static string? _dataDir;
    private static bool _hooked;

    /// <summary>Hooks unhandled exceptions; calling it again only moves the reports to <paramref name="dataDir"/>.</summary>
    public static void Install(string dataDir)
    {
        _dataDir = dataDir;
        if (_hooked) return;
        _hooked = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var error = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown error");
            string? path = Write(error);
            TryStderr(path != null
                ? $"Flipzon stopped on an unexpected error: {error.Message} (report: {path})"
                : $"Flipzon stopped on an unexpected error: {error.Message}");
        };
    }

    /// <summary>Writes a report for <paramref name="error"/>; returns its path, or null when it could not be written
    /// (then the report goes to stderr instead).</summary>
    public static string? Write(Exception error)
    {
        string report;
        try
        {
            report = Compose(error);
        }
        catch
        {
            report = "crash report could not be composed";
        }

        try
        {
            if (_dataDir == null)
                throw new InvalidOperationException("the crash reporter was not installed");
            Directory.CreateDirectory(_dataDir);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
            for (int attempt = 0; ; attempt++)
            {
                string name = attempt == 0 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{attempt}.txt";
                string path = Path.Combine(_dataDir, name);
                try
                {
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    using var text = new StreamWriter(file, new UTF8Encoding(false));
                    text.Write(report);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && attempt < 100)
                {
                    // two crashes in the same millisecond: take the next name
                }
            }
        }
        catch (Exception e)
        {
            TryStderr($"crash report could not be saved ({e.Message}):\n{report}");
            return null;
        }
    }

    private static string Compose(Exception error)
    {
        var text = new StringBuilder();
        text.Append("Flipzon crash report, ").AppendLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        text.AppendLine().AppendLine(error.ToString());
        var trail = Breadcrumbs.Snapshot();
        text.AppendLine().AppendLine($"Breadcrumbs ({trail.Length}, oldest first):");
        foreach (var line in trail)
            text.AppendLine(line);
        return text.ToString();
    }

    private static void TryStderr(string message)
    {
        try { Console.Error.WriteLine(message); } catch { }
    }
}
