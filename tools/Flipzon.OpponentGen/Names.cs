using Flipzon.Engine.Core;
using Flipzon.Game.Player;

namespace Flipzon.OpponentGen;

/// <summary>Made-up racer names in a handful of styles, and countries among the flags the game draws.</summary>
public static class Names
{
    private static readonly string[] Starts =
    [
        "Ka", "Mi", "Zo", "Ta", "Re", "Lu", "Da", "Ni", "Sa", "Vo", "Be", "Ari", "Jo", "Ema", "Ko", "Pa", "Yu", "Ole",
        "Fe", "Ra", "Ti", "Ma", "Se", "Le", "Ha", "Qui", "Dra", "Bri", "Cle", "Ze",
    ];
    private static readonly string[] Ends =
    [
        "ran", "mo", "lix", "ka", "nor", "vi", "sha", "dan", "ro", "tis", "nya", "ko", "bel", "zen", "ra", "mir", "go",
        "ley", "nas", "ti", "vo", "lin", "ck", "rez",
    ];
    private static readonly string[] Words =
    [
        "Turbo", "Flip", "Drift", "Nitro", "Rocket", "Rally", "Loop", "Spin", "Gear", "Piston", "Ramp", "Dash", "Storm",
        "Blaze", "Comet", "Wheel", "Jumper", "Racer", "Ace", "Pilot", "Wolf", "Fox", "Hawk", "Tiger", "Viper", "Bolt",
    ];

    private static readonly string[] Countries = CountryFlags.KnownCodes.ToArray();

    public static string Nickname(RandomStream rng)
    {
        string first = Starts[rng.Range(0, Starts.Length)] + Ends[rng.Range(0, Ends.Length)];
        string word = Words[rng.Range(0, Words.Length)];
        return rng.Range(0, 6) switch
        {
            0 => first,
            1 => first + rng.Range(1, 100),
            2 => word + first,
            3 => first.ToLowerInvariant() + "_" + word.ToLowerInvariant(),
            4 => word + rng.Range(10, 1000),
            _ => first + word,
        };
    }

    public static string Country(RandomStream rng) => Countries[rng.Range(0, Countries.Length)];
}
