/*
 * Checks how SettingsController keeps the sound and vibration switches: their defaults, their
 * effect on the AudioController, and their stored form. Plain JSON is stored with the text "null"
 * under the hash key as its marker; ciphered settings are seeded without that marker. Changes wait
 * in memory until SaveSettings(true) or the quit writes them to disk.
 */
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

public class SettingsControllerTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private SettingsController Boot()
    {
        _game.Launch();
        _game.Frames(1);
        return _game.Hub.SettingsController;
    }

    [Fact]
    public void FirstStartHasSoundAndVibrationOn()
    {
        var settings = Boot();
        Assert.False(settings.IsAudioMuted());
        Assert.False(settings.IsVibrateMuted());
        Assert.False(_game.Hub.AudioController.IsMuted);
    }

    [Fact]
    public void ToggleStoresPlainJsonWithTheMarkerAndWaitsForTheNextFlush()
    {
        var settings = Boot();
        settings.MuteAudio();

        Assert.True(_game.Hub.AudioController.IsMuted);
        // The mute is already audible, but a first start has put no settings on disk yet, so the
        // key is still missing until Quit.
        Assert.Null(_game.DiskString(SettingsController.SettingsKey));
        _game.Quit();
        Assert.Equal("{\"IsAudioMuted\":true,\"IsVibrateMuted\":false}", _game.DiskString(SettingsController.SettingsKey));
        Assert.Equal("null", _game.DiskString(SettingsController.SettingsHashKey));
    }

    [Fact]
    public void TwoTogglesRestoreTheSetting()
    {
        var settings = Boot();
        settings.MuteAudio();
        // MuteAudio is a toggle, not a setter: the second call turns the sound on again.
        settings.MuteAudio();
        settings.MuteVibrate();
        Assert.False(_game.Hub.AudioController.IsMuted);
        // Passing true writes to disk at once, so this test needs no Quit.
        settings.SaveSettings(true);
        Assert.Equal("{\"IsAudioMuted\":false,\"IsVibrateMuted\":true}", _game.DiskString(SettingsController.SettingsKey));
    }

    [Fact]
    public void StoredMutedSoundIsAppliedAtStart()
    {
        _game.Seed(s =>
        {
            s.SetString(SettingsController.SettingsKey, "{\"IsAudioMuted\":true,\"IsVibrateMuted\":true}");
            s.SetString(SettingsController.SettingsHashKey, "null");
        });
        var settings = Boot();
        Assert.True(settings.IsAudioMuted());
        Assert.True(settings.IsVibrateMuted());
        Assert.True(_game.Hub.AudioController.IsMuted);
    }

    [Fact]
    public void LegacySettingsAreReadAndTheNextToggleRewritesThemPlain()
    {
        // No marker is seeded, which sends the text through deciphering.
        _game.Seed(s => s.SetString(SettingsController.SettingsKey, LegacyCipher.Encrypt("{\"IsAudioMuted\":true,\"IsVibrateMuted\":false}")));
        var settings = Boot();
        Assert.True(settings.IsAudioMuted());

        // Toggling one switch saves both: the muted sound read from the cipher must survive in the
        // plain text.
        settings.MuteVibrate();
        settings.SaveSettings(true);
        Assert.Equal("{\"IsAudioMuted\":true,\"IsVibrateMuted\":true}", _game.DiskString(SettingsController.SettingsKey));
        Assert.Equal("null", _game.DiskString(SettingsController.SettingsHashKey));
    }

    /// <summary>
    /// With the marker the text is parsed as JSON, which fails for cut-off and empty text; without
    /// it, deciphering fails. Each case must end in the defaults, not in a failed start.
    /// </summary>
    [Theory]
    [InlineData("{\"IsAudioMuted\":tru", "null")]
    [InlineData("", "null")]
    [InlineData("%%%", null)]
    public void UnreadableSettingsGiveTheDefaults(string stored, string? marker)
    {
        _game.Seed(s =>
        {
            s.SetString(SettingsController.SettingsKey, stored);
            if (marker != null) s.SetString(SettingsController.SettingsHashKey, marker);
        });
        var settings = Boot();
        Assert.False(settings.IsAudioMuted());
        Assert.False(settings.IsVibrateMuted());
    }
}
