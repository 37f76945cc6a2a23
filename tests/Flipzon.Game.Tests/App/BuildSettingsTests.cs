using Flipzon.Game.App;

namespace Flipzon.Game.Tests.App;

public class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flipzon-settings-").FullName;
    private readonly StringWriter _warnings = new();
    private readonly Dictionary<string, string> _env = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private BuildSettings Load() => BuildSettings.Load(_dir, name => _env.GetValueOrDefault(name), _warnings);

    private void WriteFile(string text) => File.WriteAllText(Path.Combine(_dir, BuildSettings.FileName), text);

    [Fact]
    public void Defaults_have_the_agreed_lengths()
    {
        var s = Load();
        Assert.Equal(("Fz7q2Kp", "sV9x4Lm2Q", "Lp8cR3vT6w"), (s.HashPrefix, s.SaveSalt, s.LegacyPassword));
        Assert.Equal("4a1f9c2e7b3d5a8f0c6e1b2d47", Convert.ToHexStringLower(s.LegacySalt));
        Assert.Equal((7, 9, 10, 13), (s.HashPrefix.Length, s.SaveSalt.Length, s.LegacyPassword.Length, s.LegacySalt.Length));
        Assert.Empty(_warnings.ToString());
    }

    [Fact]
    public void File_overrides_defaults_and_environment_overrides_the_file()
    {
        WriteFile("{\"HashPrefix\":\"FromFil\",\"saveSalt\":\"fileSalt1\",\"LegacySalt\":\"0011\",\"GameBackendUrl\":\"https://x\",\"AdStandIn\":{\"fill\":1},\"StartFromGameplay\":true}");
        _env["FLIPZON_SAVE_SALT"] = "envSalt99";
        _env["FLIPZON_LEGACY_PASSWORD"] = "EnvPass123";

        var s = Load();

        Assert.Equal(("FromFil", "envSalt99", "EnvPass123"), (s.HashPrefix, s.SaveSalt, s.LegacyPassword));
        Assert.True(s.StartFromGameplay);
        _env["FLIPZON_START_FROM_GAMEPLAY"] = "0";
        Assert.False(Load().StartFromGameplay);
        Assert.Equal([0x00, 0x11], s.LegacySalt);
        Assert.Empty(_warnings.ToString());
    }

    [Theory]
    [InlineData("{\"HashPrefix\":")]
    [InlineData("[\"HashPrefix\"]")]
    [InlineData("not json")]
    public void A_malformed_file_warns_and_keeps_the_defaults(string text)
    {
        WriteFile(text);
        _env["FLIPZON_HASH_PREFIX"] = "EnvPref";

        var s = Load();

        Assert.Equal(("EnvPref", "sV9x4Lm2Q"), (s.HashPrefix, s.SaveSalt));
        Assert.Contains(BuildSettings.FileName, _warnings.ToString());
        Assert.Contains("built-in settings", _warnings.ToString());
    }

    [Fact]
    public void A_bad_value_warns_without_echoing_it_and_keeps_the_lower_layer()
    {
        WriteFile("{\"LegacySalt\":\"a1b2c3d4e5f6a7b8c9d0e1f2a3\",\"HashPrefix\":\"\",\"StartFromGameplay\":\"yes\"}");
        _env["FLIPZON_LEGACY_SALT"] = "zz-secret-zz";

        var s = Load();

        Assert.Equal("a1b2c3d4e5f6a7b8c9d0e1f2a3", Convert.ToHexStringLower(s.LegacySalt));
        Assert.Equal("Fz7q2Kp", s.HashPrefix);
        string warnings = _warnings.ToString();
        Assert.Contains("FLIPZON_LEGACY_SALT", warnings);
        Assert.Contains("HashPrefix", warnings);
        Assert.Contains("StartFromGameplay", warnings);
        Assert.False(s.StartFromGameplay);
        Assert.DoesNotContain("zz-secret-zz", warnings);
    }
}
