using Flipzon.Engine.Diagnostics;

namespace Flipzon.Engine.Platform;

/// <summary>Opens links outside the game (store pages, web pages) through whatever the host provides.</summary>
public static class ExternalLinks
{
    /// <summary>The host's way of opening a link; without one the link is only logged.</summary>
    public static Action<string>? Opener { get; set; }

    public static void Open(string url)
    {
        Log.Info("Open link: " + url);
        Opener?.Invoke(url);
    }
}
