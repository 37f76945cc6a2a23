using System.Diagnostics.CodeAnalysis;

namespace Flipzon.Game.Backend;

/// <summary>
/// The three servers the game talks to, each a base address such as "https://api.example.com": the game backend
/// (its API under "/pinto/"), the leaderboard host and the IP-geolocation service. A host left empty or not an
/// absolute http(s) address gives no address, and requests to it fail as if there were no connection.
/// </summary>
public sealed class BackendAddresses
{
    public const string ApiBase = "/pinto/";
    public const string SupportPath = "/base/support-ticket";

    private readonly string? _game;
    private readonly string? _leaderboard;
    private readonly string? _geo;

    public BackendAddresses(string gameBackendUrl, string leaderboardUrl, string geoIpUrl)
    {
        _game = Root(gameBackendUrl);
        _leaderboard = Root(leaderboardUrl);
        _geo = Root(geoIpUrl);
    }

    public Uri? Api(string endpoint) => Make(_game, ApiBase + endpoint);
    public Uri? Support() => Make(_game, SupportPath);
    public Uri? Leaderboard(string path) => Make(_leaderboard, path);
    public Uri? Geo() => Make(_geo, "/json");

    /// <summary>True when <paramref name="value"/> is an absolute http or https address.</summary>
    public static bool IsHttpAddress(string? value, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(value, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The address without its query and trailing slashes, as a base that paths are appended to.</summary>
    public static string BaseOf(Uri url) => url.GetLeftPart(UriPartial.Path).TrimEnd('/');

    /// <summary>The base of an absolute http(s) address; null for a blank or any other value.</summary>
    public static string? Root(string? url) =>
        !string.IsNullOrWhiteSpace(url) && IsHttpAddress(url.Trim(), out var uri) ? BaseOf(uri) : null;

    private static Uri? Make(string? root, string path) => root == null ? null : new Uri(root + path);
}
