namespace Flipzon.Engine.Platform;

/// <summary>The data folder cannot be made or written.</summary>
public sealed class DataFolderException(string path, string problem, Exception? inner = null)
    : Exception($"Data folder '{path}': {problem}", inner)
{
    public string Path { get; } = path;
}

/// <summary>
/// Where the game keeps its store, settings and crash reports: --data-dir when given, otherwise the
/// platform's per-user data folder ($XDG_DATA_HOME/flipzon, ~/.local/share/flipzon; the app-data folder elsewhere).
/// </summary>
public static class DataFolder
{
    public const string AppName = "flipzon";

    /// <summary>Resolves, creates and checks the folder.</summary>
    /// <exception cref="DataFolderException">It cannot be created or written.</exception>
    public static string Resolve(string? explicitPath)
        => Resolve(explicitPath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? explicitPath, Func<string, string?> environment, string home)
    {
        string path = Path.GetFullPath(Locate(explicitPath, environment, home));
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(path, "cannot be created: " + e.Message, e);
        }

        // Creating the folder succeeds on an existing read-only one, so prove it takes a file.
        string probe = Path.Combine(path, $".write-check-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, "is not writable: " + e.Message, e);
        }
        return path;
    }

    private static string Locate(string? explicitPath, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
            return explicitPath;

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Flipzon");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Flipzon");

        // XDG rules say a relative XDG_DATA_HOME is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppName);
        if (string.IsNullOrEmpty(home))
            throw new DataFolderException("~/.local/share/" + AppName, "the home folder is unknown; pass --data-dir");
        return Path.Combine(home, ".local", "share", AppName);
    }
}
