using System.Diagnostics;

namespace Flipzon.Desktop;

/// <summary>A usable TrueType/OpenType file for the regular and the bold face.</summary>
public sealed record FontFiles(string Regular, string Bold);

/// <summary>
/// Finds the UI font: an explicit path, else fontconfig's DejaVu Sans (bold and regular), else Debian's
/// fonts-dejavu-core files. Every candidate's first bytes are checked, because FontStashSharp kills the
/// process on a file that is not a TrueType or OpenType font.
/// </summary>
public static class FontLocator
{
    private const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";

    /// <exception cref="FontNotFoundException">no usable font, or the given path is not one</exception>
    public static FontFiles Locate(string? explicitPath)
    {
        if (explicitPath != null)
        {
            if (!File.Exists(explicitPath)) throw new FontNotFoundException($"Font file '{explicitPath}' does not exist.");
            if (!IsFontFile(explicitPath)) throw new FontNotFoundException($"'{explicitPath}' is not a TrueType or OpenType font.");
            return new FontFiles(explicitPath, explicitPath);
        }
        // The packaged DejaVu files first: asking fontconfig costs a process per answer, on every start. With both
        // there, nothing else is asked (and no worker is needed for the bold face's lookup).
        string packagedRegular = Path.Combine(DejaVuDir, "DejaVuSans.ttf"), packagedBold = Path.Combine(DejaVuDir, "DejaVuSans-Bold.ttf");
        if (First(() => packagedRegular) is { } r && First(() => packagedBold) is { } b) return new FontFiles(r, b);
        var boldLookup = Task.Run(() => First(() => packagedBold, () => FcMatch("DejaVu Sans:bold")));
        var regular = First(() => packagedRegular, () => FcMatch("DejaVu Sans"), () => FcMatch("sans"));
        if (regular == null)
            throw new FontNotFoundException(
                "No usable font found (tried fontconfig's 'DejaVu Sans' and 'sans', and " + DejaVuDir +
                "). Install fonts-dejavu-core (apt-get install fonts-dejavu-core) or pass --font PATH to a .ttf file.");
        var bold = boldLookup.GetAwaiter().GetResult() ?? regular;
        return new FontFiles(regular, bold);
    }

    /// <summary>TrueType (00 01 00 00 or 'true') or OpenType ('OTTO') magic.</summary>
    public static bool IsFontFile(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[4];
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
            return (head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0)
                   || head.SequenceEqual("OTTO"u8) || head.SequenceEqual("true"u8);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // Tried in order, each only when the ones before gave nothing usable.
    private static string? First(params Func<string?>[] candidates)
    {
        foreach (var candidate in candidates)
            if (candidate() is { } c && File.Exists(c) && IsFontFile(c)) return c;
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // fontconfig not installed
    }
}

public sealed class FontNotFoundException(string message) : Exception(message);
