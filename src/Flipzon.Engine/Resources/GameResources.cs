namespace Flipzon.Engine.Resources;

/// <summary>
/// Data files shipped with the game, addressed by a path without extension ("Levels/Level1"),
/// looked up under <see cref="Root"/> (the Resources folder next to the program).
/// </summary>
public static class GameResources
{
    private static readonly string[] Extensions = { ".json", ".txt", "" };

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file for a resource path, or null when there is none. Paths may not leave the root.</summary>
    public static string? Resolve(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains("..") || Path.IsPathRooted(resourcePath))
            return null;
        foreach (var ext in Extensions)
        {
            var f = Path.Combine(Root, resourcePath + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static string? LoadText(string resourcePath)
    {
        var f = Resolve(resourcePath);
        return f == null ? null : File.ReadAllText(f);
    }
}
