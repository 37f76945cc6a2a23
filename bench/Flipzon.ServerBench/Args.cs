/*
 * Finds a command-line option's value, the argument right after its first occurrence.
 */
namespace Flipzon.Server.Bench;

internal static class Args
{
    public static string? Get(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Null fails TryParse, so a missing option gives the fallback too.
    /// </summary>
    public static int Int(string[] args, string name, int fallback) => int.TryParse(Get(args, name), out var v) ? v : fallback;
}
