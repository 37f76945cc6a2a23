/*
 * Checks how the data folder is chosen: an explicit path wins, then an absolute XDG_DATA_HOME,
 * then .local/share under the home folder. The environment lookup and home are passed in, so these
 * cases do not depend on the real user's settings.
 */
using Flipzon.Engine.Platform;

namespace Flipzon.Engine.Tests.Platform;

public class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void An_explicit_folder_is_created_and_used()
    {
        string wanted = _dir.File("nested/data");
        Assert.Equal(wanted, DataFolder.Resolve(wanted, _ => null, "/nowhere"));
        Assert.True(Directory.Exists(wanted));
        // Resolving may create the folder but must leave nothing inside it.
        Assert.Empty(Directory.GetFileSystemEntries(wanted));
    }

    [Theory]
    [InlineData("xdg", true, "xdg/flipzon")]
    [InlineData("relative/xdg", false, "home/.local/share/flipzon")]
    [InlineData("", false, "home/.local/share/flipzon")]
    [InlineData(null, false, "home/.local/share/flipzon")]
    public void Without_a_folder_the_per_user_data_folder_is_used(string? xdg, bool rooted, string expected)
    {
        // The expected paths hold for Linux only; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        string home = _dir.File("home");
        string? xdgValue = rooted ? _dir.File(xdg!) : xdg;

        string path = DataFolder.Resolve(null, name => name == "XDG_DATA_HOME" ? xdgValue : null, home);

        Assert.Equal(_dir.File(expected), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_named_in_the_error()
    {
        // A plain file stands where a parent folder is needed, so creation fails whatever the
        // user's permissions.
        string blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "data");

        var error = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(wanted));

        Assert.Contains(wanted, error.Message);
    }
}
