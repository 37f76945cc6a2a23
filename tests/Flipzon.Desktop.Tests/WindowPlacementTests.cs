namespace Flipzon.Desktop.Tests;

public class WindowPlacementTests
{
    public static TheoryData<string?, (int, int)?> Files => new()
    {
        { null, null },
        { "800x1000\n", (800, 1000) },
        { "800x1000x3", null },
        { "wide x tall", null },
        { "100x1000", null },
        { "800x99999", null },
        { "-800x1000", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_kept_size_is_read_back_and_anything_else_gives_the_default(string? text, (int, int)? expected)
    {
        var dir = HostProcess.TempDir();
        if (text != null) File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        Assert.Equal(expected, WindowPlacement.Load(dir));
    }

    [Fact]
    public void A_saved_size_comes_back_and_an_absurd_one_is_not_kept()
    {
        var dir = HostProcess.TempDir();
        WindowPlacement.Save(dir, 720, 1280);
        Assert.Equal((720, 1280), WindowPlacement.Load(dir));
        WindowPlacement.Save(dir, 0, 0);
        Assert.Equal((720, 1280), WindowPlacement.Load(dir));
    }
}
