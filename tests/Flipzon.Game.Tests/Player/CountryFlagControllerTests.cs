/*
 * Checks that CountryFlagController finds flag pictures by exact lowercase code and falls back to
 * the unknown picture for other input. The tests add the component to a game object in a bare
 * GameEngine, without launching the game.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Player;

public class CountryFlagControllerTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private CountryFlagController Flags() => new GameObject("Flags").AddComponent<CountryFlagController>();

    [Theory]
    [InlineData("de", true)]
    [InlineData("us", true)]
    [InlineData("DE", false)]
    [InlineData("xx", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("unknown", false)]
    public void KnownCodesAreExactLowercaseNames(string? code, bool known)
    {
        var flags = Flags();
        Assert.Equal(known, flags.HasCountry(code));
        var picture = flags.GetCountryFlag(code);
        // The fallback picture has a name of its own, yet that name does not count as a country:
        // "unknown" gives the picture but HasCountry is false.
        Assert.Equal(known ? code : CountryFlags.UnknownName, picture.Name);
    }

    [Fact]
    public void EveryKnownCodeHasItsOwnBandedPicture()
    {
        var flags = Flags();
        var codes = CountryFlags.KnownCodes.ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.All(codes, c => Assert.Matches("^[a-z]{2}$", c));

        var germany = flags.GetCountryFlag("de");
        // Pixels lie row by row, so x moves within a row and y skips whole rows. Germany is
        // compared top to bottom, France left to right.
        Color At(Sprite s, int x, int y) => s.Pixels[y * s.Width + x];
        Assert.Equal(new Color(20, 20, 20), At(germany, 0, 0));
        Assert.Equal(new Color(255, 206, 0), At(germany, 0, germany.Height - 1));
        var france = flags.GetCountryFlag("fr");
        Assert.NotEqual(At(france, 0, 0), At(france, france.Width - 1, 0));
    }

    [Fact]
    public void DuplicateFlagNamesAreRejected()
    {
        var duplicate = new List<Sprite> { Sprite.Solid("de", 2, 2, Color.Red), Sprite.Solid("de", 2, 2, Color.Blue) };
        // The object starts inactive so the duplicate list is in place before activation, and
        // Rethrow lets the exception reach Assert.Throws.
        var obj = new GameObject("Flags", active: false);
        obj.AddComponent<CountryFlagController>(c => c.CountryFlagSprites = duplicate);
        Flipzon.Engine.Diagnostics.EngineErrors.Rethrow = true;
        Assert.Throws<ArgumentException>(() => obj.SetActive(true));
    }
}
