using System.Globalization;

namespace Flipzon.Desktop;

/// <summary>The host's own flags, until the game's launch options parse them all.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Log { get; private set; }
    public bool Headless { get; private set; }
    public string? FontPath { get; private set; }
    public List<(string Path, double AtSeconds)> Screenshots { get; } = new();
    public double? QuitAfterSeconds { get; private set; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ArgumentException($"{flag} needs a value.");
            double Seconds(string v) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)
                ? d : throw new ArgumentException($"{flag} expects a number of seconds, got '{v}'.");
            switch (flag)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--seed":
                    var s = Value();
                    o.Seed = int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n
                        : throw new ArgumentException($"{flag} expects a whole number, got '{s}'.");
                    break;
                case "--log": o.Log = true; break;
                case "--headless": o.Headless = true; break;
                case "--font": o.FontPath = Value(); break;
                case "--quit-after": o.QuitAfterSeconds = Seconds(Value()); break;
                case "--screenshot":
                    var v = Value();
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1) throw new ArgumentException($"{flag} expects PATH@SECONDS, got '{v}'.");
                    o.Screenshots.Add((v[..at], Seconds(v[(at + 1)..])));
                    break;
                default: throw new ArgumentException($"Unknown option '{flag}'.");
            }
        }
        return o;
    }
}
