/*
 * Checks how advert settings are read from a settings file and how the --ads option is laid over
 * them to make an AdNetworkBehaviour. Load writes the given JSON to a temporary folder owned by
 * the test instance and reads it back, collecting complaints in _warnings, so a test can check
 * both the values and the warning.
 */
using Flipzon.Game.App;
using Flipzon.Game.Services.Ads;

namespace Flipzon.Game.Tests.Services;

public class AdSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flipzon-ads-").FullName;
    private readonly StringWriter _warnings = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private BuildSettings Load(string file)
    {
        File.WriteAllText(Path.Combine(_dir, BuildSettings.FileName), file);
        return BuildSettings.Load(_dir, _ => null, _warnings);
    }

    [Fact]
    public void DefaultsHaveTheNetworksFormats()
    {
        var s = new BuildSettings();
        Assert.Matches("^[A-Za-z0-9_-]{86}$", s.AdSdkKey);
        foreach (var unit in new[] { s.AdInterstitialUnitId, s.AdRewardedUnitId, s.AdBannerUnitId })
            Assert.Matches("^[0-9a-f]{16}$", unit);
    }

    [Fact]
    public void TheFileSetsTheNetworkAndTheCommandLineOverridesItPartByPart()
    {
        // The load time is given as a quoted "4" on purpose: a number in a string is accepted
        // without a warning.
        var s = Load("{\"AdFill\":0.25,\"AdLoadSeconds\":\"4\",\"AdLengthSeconds\":7,\"AdRewardedUnitId\":\"0123456789abcdef\"}");
        Assert.Empty(_warnings.ToString());
        Assert.Equal("0123456789abcdef", s.AdRewardedUnitId);
        Assert.Equal(new AdNetworkBehaviour(0.25, 4, 7), AdNetworkBehaviour.From(s, null));

        var options = LaunchOptions.Parse(["--ads", "fill=1,load=0.5"]);
        // The option names only fill and load, so the length of 7 still comes from the file.
        Assert.Equal(new AdNetworkBehaviour(1, 0.5, 7), AdNetworkBehaviour.From(s, options.Ads));
    }

    /// <summary>
    /// Each case breaks one rule: 1.5 is too large a fill, a load time is negative, a length is not
    /// a number, one id ends in g, which is not a hex digit, and the last two are too short.
    /// </summary>
    [Theory]
    [InlineData("AdFill", "1.5")]
    [InlineData("AdLoadSeconds", "-1")]
    [InlineData("AdLengthSeconds", "\"long\"")]
    [InlineData("AdInterstitialUnitId", "\"0123456789abcdeg\"")]
    [InlineData("AdBannerUnitId", "\"0123\"")]
    [InlineData("AdSdkKey", "\"short\"")]
    public void AValueOutOfItsFormatWarnsAndKeepsTheDefault(string key, string value)
    {
        var s = Load($"{{\"{key}\":{value}}}");
        Assert.Contains(key, _warnings.ToString());
        var defaults = new BuildSettings();
        Assert.Equal(AdNetworkBehaviour.From(defaults, null), AdNetworkBehaviour.From(s, null));
        Assert.Equal((defaults.AdSdkKey, defaults.AdInterstitialUnitId, defaults.AdBannerUnitId),
                     (s.AdSdkKey, s.AdInterstitialUnitId, s.AdBannerUnitId));
    }
}
