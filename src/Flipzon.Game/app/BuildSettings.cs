using System.Text.Json;
using Flipzon.Game.Backend;

namespace Flipzon.Game.App;

/// <summary>
/// Values fixed per build and shared with the backend or with earlier versions: hosts, keys, hash prefix and salts.
/// Loaded once at start from, lowest to highest: the built-in defaults, build-settings.json in the data folder,
/// and FLIPZON_* environment variables. A bad file or value is reported on stderr and the lower layer stays;
/// the game goes on.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>The built-in hash prefix, the one a plain install and the backend's defaults share.</summary>
    public const string DefaultHashPrefix = "Fz7q2Kp";

    /// <summary>Leads every integrity hash; the backend uses the same.</summary>
    public string HashPrefix { get; set; } = DefaultHashPrefix;

    /// <summary>The salt of the hashes stored beside local records; changing it discards every stored profile.</summary>
    public string SaveSalt { get; set; } = "sV9x4Lm2Q";

    /// <summary>The earlier version's cipher password and salt, needed to read stores it wrote.</summary>
    public string LegacyPassword { get; set; } = "Lp8cR3vT6w";

    public byte[] LegacySalt { get; set; } = Convert.FromHexString("4a1f9c2e7b3d5a8f0c6e1b2d47");

    /// <summary>The advert network's account key: 86 characters of the URL-safe Base64 alphabet.</summary>
    public string AdSdkKey { get; set; } = "on64-f5GCApj56f0z7VUxPNckfRU0r43cRj81pX8bdml5ffBWdg0qvb0d6pRP7fRLq4LHZMSvxVRsNYnqs5VYl";

    /// <summary>The advert placements' unit ids, 16 hexadecimal digits each.</summary>
    public string AdInterstitialUnitId { get; set; } = "76c72bfa6c93d951";
    public string AdRewardedUnitId { get; set; } = "e0698a6fcbad7b64";
    public string AdBannerUnitId { get; set; } = "c794919f24e01f62";

    /// <summary>Our advert network's behaviour: the share of loads that fill, seconds a load takes, seconds an advert runs.</summary>
    public double AdFill { get; set; } = 0.9;
    public double AdLoadSeconds { get; set; } = 2;
    public double AdLengthSeconds { get; set; } = 5;

    /// <summary>The game backend's base address (its API lies under "/pinto/"); empty when none is configured.</summary>
    public string GameBackendUrl { get; set; } = "";

    /// <summary>The leaderboard host's base address; empty when none is configured.</summary>
    public string LeaderboardUrl { get; set; } = "";

    /// <summary>The IP-geolocation service's base address (it answers on "/json"); empty when none is configured.</summary>
    public string GeoIpUrl { get; set; } = "";

    /// <summary>A first launch begins with the gameplay tutorial's match; off in this build.</summary>
    public bool StartFromGameplay { get; set; }

    /// <summary>The privacy-policy page the consent popup links to.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://www.google.com/search?q=privacy+policy";

    /// <summary>The terms-of-service page the consent popup links to.</summary>
    public string TermsOfServiceUrl { get; set; } = "https://www.google.com/search?q=term+of+service";

    /// <summary>Every host has an address, so no backend needs to be started on this machine.</summary>
    public bool HasAllHosts => GameBackendUrl.Length > 0 && LeaderboardUrl.Length > 0 && GeoIpUrl.Length > 0;

    /// <summary>Points all three hosts at one server (the --backend flag).</summary>
    public void UseBackend(Uri url) => GameBackendUrl = LeaderboardUrl = GeoIpUrl = BackendAddresses.BaseOf(url);

    /// <summary>Points the hosts that have no address at <paramref name="url"/>.</summary>
    public void FillMissingHosts(Uri url)
    {
        string address = BackendAddresses.BaseOf(url);
        if (GameBackendUrl.Length == 0) GameBackendUrl = address;
        if (LeaderboardUrl.Length == 0) LeaderboardUrl = address;
        if (GeoIpUrl.Length == 0) GeoIpUrl = address;
    }

    private sealed record Setting(string Key, string EnvironmentVariable, Action<BuildSettings, string> Apply);

    // One line per setting. Apply throws FormatException on a value it cannot take.
    private static readonly Setting[] Settings =
    [
        new(nameof(HashPrefix), "FLIPZON_HASH_PREFIX", (s, v) => s.HashPrefix = NonEmpty(v)),
        new(nameof(SaveSalt), "FLIPZON_SAVE_SALT", (s, v) => s.SaveSalt = NonEmpty(v)),
        new(nameof(LegacyPassword), "FLIPZON_LEGACY_PASSWORD", (s, v) => s.LegacyPassword = NonEmpty(v)),
        new(nameof(LegacySalt), "FLIPZON_LEGACY_SALT", (s, v) => s.LegacySalt = Hex(v)),
        new(nameof(AdSdkKey), "FLIPZON_AD_SDK_KEY", (s, v) => s.AdSdkKey = SdkKey(v)),
        new(nameof(AdInterstitialUnitId), "FLIPZON_AD_INTERSTITIAL_UNIT", (s, v) => s.AdInterstitialUnitId = UnitId(v)),
        new(nameof(AdRewardedUnitId), "FLIPZON_AD_REWARDED_UNIT", (s, v) => s.AdRewardedUnitId = UnitId(v)),
        new(nameof(AdBannerUnitId), "FLIPZON_AD_BANNER_UNIT", (s, v) => s.AdBannerUnitId = UnitId(v)),
        new(nameof(AdFill), "FLIPZON_AD_FILL", (s, v) => s.AdFill = Number(v, 0, 1)),
        new(nameof(AdLoadSeconds), "FLIPZON_AD_LOAD", (s, v) => s.AdLoadSeconds = Number(v, 0, 3600)),
        new(nameof(AdLengthSeconds), "FLIPZON_AD_LENGTH", (s, v) => s.AdLengthSeconds = Number(v, 0, 3600)),
        new(nameof(GameBackendUrl), "FLIPZON_GAME_BACKEND_URL", (s, v) => s.GameBackendUrl = HostAddress(v)),
        new(nameof(LeaderboardUrl), "FLIPZON_LEADERBOARD_URL", (s, v) => s.LeaderboardUrl = HostAddress(v)),
        new(nameof(GeoIpUrl), "FLIPZON_GEOIP_URL", (s, v) => s.GeoIpUrl = HostAddress(v)),
        new(nameof(StartFromGameplay), "FLIPZON_START_FROM_GAMEPLAY", (s, v) => s.StartFromGameplay = Flag(v)),
        new(nameof(PrivacyPolicyUrl), "FLIPZON_PRIVACY_POLICY_URL", (s, v) => s.PrivacyPolicyUrl = WebPage(v)),
        new(nameof(TermsOfServiceUrl), "FLIPZON_TERMS_OF_SERVICE_URL", (s, v) => s.TermsOfServiceUrl = WebPage(v)),
    ];

    public static BuildSettings Load(string dataDir, Func<string, string?>? environment = null, TextWriter? warnings = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        warnings ??= Console.Error;
        var settings = new BuildSettings();

        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
            ApplyFile(settings, path, warnings);

        foreach (var setting in Settings)
        {
            string? value = environment(setting.EnvironmentVariable);
            if (value != null)
                TryApply(settings, setting, value, $"environment variable {setting.EnvironmentVariable}", warnings);
        }
        return settings;
    }

    private static void ApplyFile(BuildSettings settings, string path, TextWriter warnings)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"warning: build settings file '{path}' cannot be read ({e.Message}); using the built-in settings");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.WriteLine($"warning: build settings file '{path}' is not a JSON object; using the built-in settings");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var setting = Array.Find(Settings, s => s.Key.Equals(property.Name, StringComparison.OrdinalIgnoreCase));
                if (setting == null)
                    continue; // settings of other builds or later versions
                string value = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                TryApply(settings, setting, value, $"'{property.Name}' in '{path}'", warnings);
            }
        }
    }

    // The value itself is never echoed: several of these are secrets.
    private static void TryApply(BuildSettings settings, Setting setting, string value, string source, TextWriter warnings)
    {
        try
        {
            setting.Apply(settings, value);
        }
        catch (FormatException e)
        {
            warnings.WriteLine($"warning: {source} is not a valid {setting.Key} ({e.Message}); keeping the previous value");
        }
    }

    private static string NonEmpty(string value)
        => value.Length > 0 ? value : throw new FormatException("it is empty");

    // An empty value is allowed: it leaves the host unconfigured.
    private static string HostAddress(string value) =>
        value.Trim().Length == 0 ? ""
        : BackendAddresses.Root(value) ?? throw new FormatException("it is not an absolute http or https address");

    private static bool Flag(string value) => value.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => throw new FormatException("it must be true or false"),
    };

    // Opened in the player's browser: only a web page, never a file or another scheme.
    private static string WebPage(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : throw new FormatException("it is not an absolute http or https address");

    private static byte[] Hex(string value)
    {
        byte[] bytes = Convert.FromHexString(value.Trim());
        return bytes.Length > 0 ? bytes : throw new FormatException("it is empty");
    }

    private static string SdkKey(string value)
    {
        if (value.Length != 86 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            throw new FormatException("it must be 86 characters of A-Z, a-z, 0-9, '-' and '_'");
        return value;
    }

    private static string UnitId(string value)
    {
        if (value.Length != 16 || !value.All(char.IsAsciiHexDigit))
            throw new FormatException("it must be 16 hexadecimal digits");
        return value;
    }

    private static double Number(string value, double min, double max)
    {
        if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)
            || !(d >= min && d <= max))
            throw new FormatException($"it must be a number from {min} to {max}");
        return d;
    }
}
