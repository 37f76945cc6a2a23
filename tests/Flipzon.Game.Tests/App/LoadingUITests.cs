using Flipzon.Game.App;
using Flipzon.Game.Tests.Support;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.App;

public class LoadingUITests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.994f, "99%")]
    [InlineData(0.995f, "100%")]
    [InlineData(1f, "100%")]
    public void PercentRoundsHalvesToEven(float fill, string text)
    {
        Assert.Equal(text, LoadingUI.PercentText(fill));
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920)]
    [InlineData(1080, 1920, 1000, 1000, 1920, 1920)]
    [InlineData(1440, 1800, 1080, 1920, 1440, 2560)]
    [InlineData(1000, 3000, 1080, 1920, 3000 * 1080f / 1920f, 3000)]
    public void TheSplashCoversTheCanvas(float cw, float ch, float pw, float ph, float w, float h)
    {
        var size = LoadingUI.CoverSize(new Vector2(cw, ch), new Vector2(pw, ph));
        Assert.Equal(w, size.X, 2);
        Assert.Equal(h, size.Y, 2);
        Assert.True(size.X >= cw - 0.01f && size.Y >= ch - 0.01f);
    }

    /// <summary>The loading screen alone, without the start-up that would complete it at once.</summary>
    private LoadingUI StandaloneLoadingScreen()
    {
        _game.Launch();
        _game.Engine.Scenes.Register("LoadingOnly", _ => StarterSceneBuilder.CreateLoadingScreen());
        _game.Engine.Scenes.LoadSceneImmediate("LoadingOnly");
        return _game.Engine.Scenes.ActiveScene.Find("LoadingCanvas")!.GetComponent<LoadingUI>()!;
    }

    [Fact]
    public void TheBarCreepsTo99PercentOnItsOwn()
    {
        var ui = StandaloneLoadingScreen();
        Assert.Equal("0%", ui.LoadingText.Value);
        _game.Frames(1);
        Assert.InRange(ui.LoadingBar.SizeDelta.X, 0f, 0.02f * LoadingUI.FullBarWidth);

        var seen = new List<(float at, string text)>();
        for (float t = 0; t < 10f; t += HeadlessGame.Frame)
        {
            _game.Frames(1);
            seen.Add((_game.Engine.Clock.Time, ui.LoadingText.Value));
        }
        string At(float seconds) => seen.First(s => s.at >= seconds).text;

        Assert.Equal("90%", At(2.01f));
        Assert.Equal("95%", At(4.01f));
        Assert.Equal("99%", At(8.01f));
        Assert.Equal("99%", seen[^1].text);
        Assert.Equal(0.99f * LoadingUI.FullBarWidth, ui.LoadingBar.SizeDelta.X, 1);
        Assert.Equal(LoadingUI.BarHeight, ui.LoadingBar.SizeDelta.Y);
    }

    [Fact]
    public void CompletionShows100PercentAndStopsTheAnimation()
    {
        var ui = StandaloneLoadingScreen();
        _game.Run(1f);
        ui.LoadingCompleted();
        Assert.Equal("100%", ui.LoadingText.Value);
        _game.Run(1f);
        Assert.Equal("100%", ui.LoadingText.Value);
        Assert.Equal(LoadingUI.FullBarWidth, ui.LoadingBar.SizeDelta.X);
    }

    [Fact]
    public void TheStartUpCompletesTheBarInItsFirstFrame()
    {
        _game.Launch();
        var ui = _game.Engine.Scenes.ActiveScene.Find("LoadingCanvas")!.GetComponent<LoadingUI>()!;
        _game.Frames(1);
        Assert.Equal("100%", ui.LoadingText.Value);
        _game.Run(0.3f);
        Assert.Equal("100%", ui.LoadingText.Value);
    }
}
