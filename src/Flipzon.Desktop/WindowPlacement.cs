using System.Globalization;

namespace Flipzon.Desktop;

/// <summary>
/// The window's size between runs: one line "WIDTHxHEIGHT" in the data folder, written when the game quits and read
/// when it starts. A missing or unreadable file, or a size out of reason, gives the default size.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.txt";
    public const int MinSide = 240, MaxSide = 8192;

    public static (int Width, int Height)? Load(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        // A first start has none: asked first, as a missing file's exception would cost that start's first frame.
        if (!File.Exists(path)) return null;
        try
        {
            string text = File.ReadAllText(path).Trim();
            var parts = text.Split('x');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
                return (w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    public static void Save(string dataFolder, int width, int height)
    {
        if (width is < MinSide or > MaxSide || height is < MinSide or > MaxSide) return;
        try { File.WriteAllText(Path.Combine(dataFolder, FileName), string.Create(CultureInfo.InvariantCulture, $"{width}x{height}\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("flipzon: could not keep the window size: " + e.Message);
        }
    }
}
