/*
 * Checks how values from a remote settings file reach ConfigController, both at launch and while
 * the game runs. Each test writes the file into the game's data folder, then launches or runs the
 * game long enough for the source to notice the change, and compares the resulting values.
 */
using Flipzon.Engine.Storage;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

public class RemoteSettingsTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private string RemoteFile => Path.Combine(_game.DataFolder, FileRemoteSettingsSource.FileName);

    /// <summary>
    /// Later writes within a test need a larger secondsLater, so the time stamp differs even when
    /// the size does not.
    /// </summary>
    private void WriteRemote(string json, int secondsLater)
    {
        File.WriteAllText(RemoteFile, json);
        // Time stamps of quick successive writes may tie; the source compares stamp and size.
        File.SetLastWriteTimeUtc(RemoteFile, new DateTime(2030, 1, 1).AddSeconds(secondsLater));
    }

    [Fact]
    public void AnUpdateCarryingOnlyTimeoutChangesOnlyTimeout()
    {
        _game.Launch();
        _game.Frames(1);
        var config = _game.Hub.ConfigController;

        WriteRemote("{\"Timeout\":20}", 1);
        // A little over a second of game time is enough for the changed file to be read.
        _game.Run(1.1f);

        Assert.Equal((20, 10, 1), (config.Timeout, config.ConnectionTimeout, config.AbTestValue));
        Assert.Equal(1, _game.Session.Prefs.GetInt(ConfigController.AbTestValueKey));
    }

    [Fact]
    public void ValuesPresentAtStartApplyAndLaterChangesAreReadAgain()
    {
        WriteRemote("{\"Timeout\":30,\"ConnectionTimeout\":5,\"AbTestValue\":3}", 1);
        _game.Launch();
        _game.Frames(1);
        var config = _game.Hub.ConfigController;
        Assert.Equal((30, 5, 3), (config.Timeout, config.ConnectionTimeout, config.AbTestValue));
        Assert.Equal(3, _game.Session.Prefs.GetInt(ConfigController.AbTestValueKey));

        WriteRemote("{\"AbTestValue\":7}", 2);
        _game.Run(1.1f);
        // The second file names neither timeout, yet 30 and 5 stay: a missing value keeps the
        // current one and does not return to the default.
        Assert.Equal((30, 5, 7), (config.Timeout, config.ConnectionTimeout, config.AbTestValue));
    }

    /// <summary>
    /// The rows are cut-off text, an array, a number in quotes, a fraction and a number beyond the
    /// int range.
    /// </summary>
    [Theory]
    [InlineData("{\"Timeout\":")]
    [InlineData("[20]")]
    [InlineData("{\"Timeout\":\"20\"}")]
    [InlineData("{\"Timeout\":2.5}")]
    [InlineData("{\"Timeout\":99999999999}")]
    public void ABadFileIsIgnoredAndTheValuesStay(string json)
    {
        // 25 differs from the default of 15, so a fall back to defaults would be noticed.
        WriteRemote("{\"Timeout\":25}", 1);
        _game.Launch();
        _game.Frames(1);
        WriteRemote(json, 2);
        _game.Run(1.1f);
        Assert.Equal(25, _game.Hub.ConfigController.Timeout);

        Assert.False(FileRemoteSettingsSource.TryParse(json, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void NoFileLeavesTheDefaults()
    {
        _game.Launch();
        _game.Run(2f);
        Assert.Equal((15, 10), (_game.Hub.ConfigController.Timeout, _game.Hub.ConfigController.ConnectionTimeout));
    }
}
