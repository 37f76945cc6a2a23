using System.Diagnostics;

namespace Flipzon.Desktop;

/// <summary>
/// Opens store and web links in the desktop's browser. Links can come from the backend (promoted apps),
/// so only http(s) and store links are opened, and never through a shell.
/// </summary>
public static class LinkOpener
{
    private const string MarketPrefix = "market://details?id=";

    /// <summary>The address the browser gets, or null when the link is refused.</summary>
    public static string? ToBrowserUrl(string url)
    {
        if (url.StartsWith(MarketPrefix, StringComparison.Ordinal))
        {
            var id = url[MarketPrefix.Length..];
            return id.Length > 0 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')
                ? "https://play.google.com/store/apps/details?id=" + id
                : null;
        }
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
            ? u.AbsoluteUri
            : null;
    }

    public static void Open(string url)
    {
        var target = ToBrowserUrl(url);
        if (target == null)
        {
            Console.Error.WriteLine($"flipzon: refused to open link '{url}'");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(target);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"flipzon: could not open '{target}': {e.Message}");
        }
    }
}
