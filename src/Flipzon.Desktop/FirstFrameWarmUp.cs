using System.Security.Cryptography;

namespace Flipzon.Desktop;

/// <summary>
/// Loads, on the boot thread while the window is still opening, the libraries the boot scene's first frame uses
/// for the first time: OpenSSL behind the profile's SHA-256 and the JSON writers' text encoder. Nothing is kept.
/// </summary>
internal static class FirstFrameWarmUp
{
    public static void Run()
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(ReadOnlySpan<byte>.Empty, hash);
        _ = System.Text.Encodings.Web.JavaScriptEncoder.Default;
    }
}
