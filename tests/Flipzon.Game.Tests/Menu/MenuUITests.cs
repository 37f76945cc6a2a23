using Flipzon.Game.Menu;
using Flipzon.Game.Tests.Race;

namespace Flipzon.Game.Tests.Menu;

public class MenuUITests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private MenuUI Menu => _scene.Race.MenuUI;

    private float[] Positions() => new[]
    {
        Menu.GarageButtonTransform.AnchoredPosition.X, Menu.GoldParentTransform.AnchoredPosition.X,
        Menu.LevelText.RectTransform.AnchoredPosition.X,
        Menu.VibrationButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.AnchoredPosition.X,
        Menu.SoundButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.AnchoredPosition.X,
    };

    [Fact]
    public void TapSlidesTheControlsAwayAndEnableMenuBringsThemBack()
    {
        Assert.Equal("LEVEL 1", Menu.LevelText.Value);
        Assert.Equal("50", Menu.GoldText.Value);
        _scene.TapToPlay();
        _scene.Game.Run(0.25f);
        Assert.Equal(new[] { -91f, -105f, -152.4f, 56.4f, 56.4f }, Positions());
        Assert.False(Menu.MenuUICanvas.Enabled);

        Menu.EnableMenu();
        _scene.Game.Run(0.25f);
        Assert.Equal(new[] { -6.6f, 14.1f, 12f, 0f, 0f }, Positions());
        Assert.True(Menu.TapToPlayParent.ActiveSelf);
    }

    [Fact]
    public void TapsToPlayAreIgnoredWhileTheGaragePageIsOpen()
    {
        Menu.OnGarageButtonClicked();
        _scene.Game.Run(0.3f);
        Menu.OnTapToPlayClicked();
        Assert.False(_scene.Race.IsLevelStarted);
        Menu.CloseGaragePage();
        _scene.Game.Run(0.3f);
        Assert.False(Menu.GaragePageCanvas.Enabled);
        Menu.OnTapToPlayClicked();
        Assert.True(_scene.Race.IsLevelStarted);
    }

    [Fact]
    public void SoundAndVibrationButtonsToggleTheSettings()
    {
        var settings = _scene.Hub.SettingsController;
        bool audio = settings.IsAudioMuted(), vibrate = settings.IsVibrateMuted();
        _scene.Tap(Menu.SoundButton);
        _scene.Tap(Menu.VibrationButton);
        Assert.NotEqual(audio, settings.IsAudioMuted());
        Assert.NotEqual(vibrate, settings.IsVibrateMuted());
        Assert.False(_scene.Race.IsLevelStarted);
    }
}
