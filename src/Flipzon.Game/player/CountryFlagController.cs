using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;

namespace Flipzon.Game.Player;

/// <summary>Maps lowercase country codes to flag pictures and tells which codes are known.</summary>
public class CountryFlagController : Component
{
    private readonly Dictionary<string, Sprite> _flags = new(StringComparer.Ordinal);

    /// <summary>The flags, each named by its code; names must be unique.</summary>
    public List<Sprite> CountryFlagSprites { get; set; } = CountryFlags.CreateAll();
    public Sprite UnknownFlag { get; set; } = CountryFlags.CreateUnknown();

    protected override void Awake()
    {
        foreach (var flag in CountryFlagSprites) _flags.Add(flag.Name, flag);
    }

    /// <summary>The flag of <paramref name="countryCode"/>, or the unknown flag when there is none.</summary>
    public Sprite GetCountryFlag(string? countryCode) =>
        !string.IsNullOrEmpty(countryCode) && _flags.TryGetValue(countryCode, out var flag) ? flag : UnknownFlag;

    /// <summary>Exact and case-sensitive: "de" is known, "DE" is not.</summary>
    public bool HasCountry(string? countryCode) => countryCode != null && _flags.ContainsKey(countryCode);
}
