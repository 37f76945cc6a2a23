using System.Globalization;
using Flipzon.Game.Backend;

namespace Flipzon.Game.App;

/// <summary>How the reference driver answers the rewarded-advert offers in autoplay.</summary>
public enum AutoplayAdsMode
{
    Watch,
    Skip,
    Decline,
}

/// <summary>The advert stand-in's behaviour from <c>--ads fill=..,load=..,length=..</c>; unset parts keep their settings.</summary>
public sealed record AdsOptions(double? Fill, double? LoadSeconds, double? LengthSeconds);

/// <summary>What <c>--dev-menu</c> shows once the online menu is up.</summary>
public enum DevMenuView
{
    Main,
    Garage,
    Ranks,
    RankUp,
}

/// <summary>One <c>--screenshot PATH@SECONDS</c>: save the rendered frame once engine time passes <see cref="AtSeconds"/>.</summary>
/// <summary>An online-race screen the development switch shows without a match behind it.</summary>
public enum OnlineUIScreen { Popup, Results, Practice }

public sealed record OnlineUIPreview(OnlineUIScreen Screen, int Participants);

public sealed record ScreenshotRequest(string Path, double AtSeconds);

/// <summary>A command line that cannot be used; the message says which flag and why.</summary>
public sealed class LaunchOptionsException : Exception
{
    public LaunchOptionsException(string message) : base(message) { }
}

/// <summary>The command-line flags of the game and its host, parsed once at start.</summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "Usage: flipzon [--data-dir DIR] [--seed N] [--log] [--headless] [--font PATH]\n" +
        "               [--screenshot PATH@SECONDS]... [--quit-after SECONDS]\n" +
        "               [--dev-level N] [--dev-car ID] [--dev-menu [main|garage|ranks|rankup]] [--autoplay N] [--autoplay-ads watch|skip|decline]\n" +
        "               [--backend URL] [--ads fill=0..1,load=SECONDS,length=SECONDS]\n" +
        "               [--autoplay-online N [--participants 2|4|8]]\n" +
        "               [--dev-online-ui popup|results|practice[:2|4|8]] [--dev-leaderboard weekly|global|local]\n" +
        "               [--dev] [--dev-popup settings|suggestion|gdpr|devpage|nickname|social|fbalert|promo] [--social-login NAME:PASSWORD]";

    public string? DataDir { get; private set; }
    /// <summary>Replaces the clock-millisecond seed of the global random generator.</summary>
    public int? Seed { get; private set; }
    public bool Log { get; private set; }
    public bool Headless { get; private set; }
    public string? FontPath { get; private set; }
    public IReadOnlyList<ScreenshotRequest> Screenshots => _screenshots;
    public double? QuitAfterSeconds { get; private set; }
    public int? DevLevel { get; private set; }
    public int? DevCarId { get; private set; }
    /// <summary>Development switch: boot straight into the online menu (instead of the level game) and show this there.</summary>
    public DevMenuView? DevMenu { get; private set; }
    /// <summary>Development build: the settings popup offers the developer level page.</summary>
    public bool Dev { get; private set; }
    /// <summary>A popup opened as soon as the game is up, to look at it.</summary>
    public string? DevPopup { get; private set; }
    public int? AutoplayLevels { get; private set; }
    public AutoplayAdsMode? AutoplayAds { get; private set; }
    /// <summary>Online matches the reference driver plays; null plays none.</summary>
    public int? AutoplayOnlineMatches { get; private set; }
    /// <summary>Racers per online match the driver asks for: 2, 4 or 8.</summary>
    public int Participants { get; private set; } = 4;
    public Uri? BackendUrl { get; private set; }
    /// <summary>Who the local social network signs in as ("name:password"); the computer's user by default.</summary>
    public string? SocialLogin { get; private set; }
    public AdsOptions? Ads { get; private set; }
    /// <summary>Development switch: an online-race screen without the menu in front of it.</summary>
    public OnlineUIPreview? DevOnlineUI { get; private set; }
    /// <summary>Development switch: the online menu opens the leaderboard popup on this tab (0 weekly, 1 global, 2 local) once signed in.</summary>
    public int? DevLeaderboardTab { get; private set; }

    private readonly List<ScreenshotRequest> _screenshots = new();

    /// <summary>Options of a plain start (no flags).</summary>
    public static LaunchOptions Default => new();

    /// <exception cref="LaunchOptionsException">an unknown flag, a missing value or a value out of range</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"{flag} needs a value.");
                return args[++i];
            }

            switch (flag)
            {
                case "--data-dir": o.DataDir = NonEmpty(flag, Value()); break;
                case "--seed": o.Seed = Integer(flag, Value(), int.MinValue); break;
                case "--log": o.Log = true; break;
                case "--headless": o.Headless = true; break;
                case "--font": o.FontPath = NonEmpty(flag, Value()); break;
                case "--screenshot": o._screenshots.Add(Screenshot(flag, Value())); break;
                case "--quit-after": o.QuitAfterSeconds = Seconds(flag, Value()); break;
                case "--dev-level": o.DevLevel = Integer(flag, Value(), 0); break;
                case "--dev-car": o.DevCarId = Integer(flag, Value(), 0); break;
                case "--dev-menu":
                    o.DevMenu = DevMenuView.Main;
                    if (i + 1 < args.Count && ParseDevMenuView(args[i + 1]) is { } view)
                    {
                        o.DevMenu = view;
                        i++;
                    }
                    break;
                case "--dev": o.Dev = true; break;
                case "--dev-popup": o.DevPopup = OneOf(flag, Value(), DevPopups); break;
                case "--autoplay": o.AutoplayLevels = Integer(flag, Value(), 1); break;
                case "--autoplay-ads": o.AutoplayAds = AdsMode(flag, Value()); break;
                case "--autoplay-online": o.AutoplayOnlineMatches = Integer(flag, Value(), 1); break;
                case "--participants":
                    int p = Integer(flag, Value(), 2);
                    if (p is not (2 or 4 or 8)) throw new LaunchOptionsException($"{flag} must be 2, 4 or 8, got {p}.");
                    o.Participants = p;
                    break;
                case "--backend": o.BackendUrl = Url(flag, Value()); break;
                case "--social-login": o.SocialLogin = NonEmpty(flag, Value()); break;
                case "--ads": o.Ads = ParseAds(flag, Value()); break;
                case "--dev-online-ui": o.DevOnlineUI = ParseOnlineUI(flag, Value()); break;
                case "--dev-leaderboard":
                    o.DevLeaderboardTab = Value() switch
                    {
                        "weekly" => 0, "global" => 1, "local" => 2,
                        var v => throw new LaunchOptionsException($"{flag} takes weekly, global or local, got '{v}'."),
                    };
                    o.DevMenu ??= DevMenuView.Main;
                    break;
                default: throw new LaunchOptionsException($"Unknown option '{flag}'.\n{Usage}");
            }
        }
        return o;
    }

    public static readonly string[] DevPopups = ["settings", "suggestion", "gdpr", "devpage", "nickname", "social", "fbalert", "promo"];

    private static string OneOf(string flag, string value, string[] allowed) =>
        Array.IndexOf(allowed, value) >= 0 ? value
        : throw new LaunchOptionsException($"{flag} expects one of {string.Join(", ", allowed)}, got '{value}'.");

    private static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new LaunchOptionsException($"{flag} needs a non-empty value.") : value;

    private static int Integer(string flag, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new LaunchOptionsException($"{flag} expects a whole number, got '{value}'.");
        if (n < min) throw new LaunchOptionsException($"{flag} must be at least {min}, got {n}.");
        return n;
    }

    private static double Seconds(string flag, string value) => NonNegative(flag, value, "seconds");

    private static double NonNegative(string flag, string value, string what)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new LaunchOptionsException($"{flag} expects a number of {what}, got '{value}'.");
        if (d < 0) throw new LaunchOptionsException($"{flag} must not be negative, got {value}.");
        return d;
    }

    private static ScreenshotRequest Screenshot(string flag, string value)
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
            throw new LaunchOptionsException($"{flag} expects PATH@SECONDS, got '{value}'.");
        return new ScreenshotRequest(value[..at], NonNegative(flag, value[(at + 1)..], "seconds"));
    }

    private static OnlineUIPreview ParseOnlineUI(string flag, string value)
    {
        var parts = value.Split(':');
        OnlineUIScreen? screen = parts[0] switch
        {
            "popup" => OnlineUIScreen.Popup,
            "results" => OnlineUIScreen.Results,
            "practice" => OnlineUIScreen.Practice,
            _ => null,
        };
        int participants = 8;
        if (screen == null || parts.Length > 2 || (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None,
                CultureInfo.InvariantCulture, out participants)) || participants is not (2 or 4 or 8))
            throw new LaunchOptionsException($"{flag} expects popup, results or practice, optionally with :2, :4 or :8, got '{value}'.");
        return new OnlineUIPreview(screen.Value, participants);
    }

    private static DevMenuView? ParseDevMenuView(string value) => value switch
    {
        "main" => DevMenuView.Main,
        "garage" => DevMenuView.Garage,
        "ranks" => DevMenuView.Ranks,
        "rankup" => DevMenuView.RankUp,
        _ => null,
    };

    private static AutoplayAdsMode AdsMode(string flag, string value) => value switch
    {
        "watch" => AutoplayAdsMode.Watch,
        "skip" => AutoplayAdsMode.Skip,
        "decline" => AutoplayAdsMode.Decline,
        _ => throw new LaunchOptionsException($"{flag} expects watch, skip or decline, got '{value}'."),
    };

    private static Uri Url(string flag, string value)
    {
        if (!BackendAddresses.IsHttpAddress(value, out var uri))
            throw new LaunchOptionsException($"{flag} expects an http or https address, got '{value}'.");
        return uri;
    }

    private static AdsOptions ParseAds(string flag, string value)
    {
        double? fill = null, load = null, length = null;
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new LaunchOptionsException($"{flag} expects key=value pairs, got '{part}'.");
            string key = part[..eq], v = part[(eq + 1)..];
            switch (key)
            {
                case "fill":
                    double f = NonNegative($"{flag} fill", v, "a rate");
                    if (f > 1) throw new LaunchOptionsException($"{flag} fill must be between 0 and 1, got {v}.");
                    fill = f;
                    break;
                case "load": load = NonNegative($"{flag} load", v, "seconds"); break;
                case "length": length = NonNegative($"{flag} length", v, "seconds"); break;
                default: throw new LaunchOptionsException($"{flag} knows fill, load and length, not '{key}'.");
            }
        }
        if (fill == null && load == null && length == null)
            throw new LaunchOptionsException($"{flag} needs at least one of fill, load, length.");
        return new AdsOptions(fill, load, length);
    }
}
