using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Services;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Menu;

public class PopupControllerTests : IDisposable
{
    private readonly HeadlessGame _game = new HeadlessGame().Launch();

    public void Dispose() => _game.Dispose();

    private PopupController Popups => _game.Hub.PopupController;

    [Fact]
    public void OpeningClosesTheActivePopupFirstAndKeepsTheBackdrop()
    {
        Popups.ShowNoConnectionPopup();
        _game.Run(0.3f);
        var first = Popups.ActivePopup!;
        Assert.True(Popups.IsBackdropShown);

        Popups.ShowNoGoldWarningPopup();
        _game.Run(0.1f);
        Assert.Same(first, Popups.ActivePopup);
        Assert.True(first.IsHiding);
        Assert.True(Popups.IsBackdropShown);

        _game.Run(0.15f);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.IsType<NoGoldWarningPopup>(Popups.ActivePopup);
        Assert.True(Popups.IsBackdropShown);
    }

    [Fact]
    public void TheRateUsPopupOpensWithoutTheBackdrop()
    {
        Popups.ShowNoGoldWarningPopup();
        _game.Run(0.3f);
        Popups.ShowRateUsPopup(() => { });
        _game.Run(0.3f);
        Assert.IsType<RateUsPopup>(Popups.ActivePopup);
        Assert.False(Popups.IsBackdropShown);
    }

    [Fact]
    public void ClosingWithNothingOpenOnlyRunsTheCallback()
    {
        int calls = 0;
        Popups.CloseActivePopup(true, () => calls++);
        Assert.Equal(1, calls);
        Assert.False(Popups.IsBackdropShown);
    }

    [Theory]
    [InlineData("ab", NicknamePopup.TooShortWarning)]
    [InlineData("a_b", NicknamePopup.InvalidWarning)]
    [InlineData("a b", NicknamePopup.InvalidWarning)]
    [InlineData("näme", NicknamePopup.InvalidWarning)]
    public void BadNicknamesWarnAndStayOpen(string name, string warning)
    {
        string? stored = null;
        Popups.StoreNickname = (n, _) => stored = n;
        Popups.ShowNicknamePopup(null);
        _game.Run(0.3f);
        var popup = (NicknamePopup)Popups.ActivePopup!;
        popup.NicknameInputField.Value = name;
        popup.OnDoneClicked();
        Assert.Equal(warning, popup.WarningText.Value);
        Assert.True(popup.WarningText.GameObject.ActiveSelf);
        Assert.Null(stored);
        Assert.Same(popup, Popups.ActivePopup);
    }

    [Theory]
    [InlineData("Abc", "Abc")]
    [InlineData("", null)]
    public void AGoodOrEmptyNicknameClosesThePopupAndRunsTheCallback(string name, string? expectedStored)
    {
        string? stored = null;
        int closed = 0;
        Popups.StoreNickname = (n, reply) => { stored = n; reply(NicknameReply.Accepted); };
        Popups.ShowNicknamePopup(() => closed++);
        _game.Run(0.3f);
        var popup = (NicknamePopup)Popups.ActivePopup!;
        popup.NicknameInputField.Value = name;
        popup.OnDoneClicked();
        _game.Run(0.25f);
        Assert.Equal(expectedStored, stored);
        Assert.Equal(1, closed);
        Assert.False(Popups.IsPopupActive());
        Assert.False(Popups.IsBackdropShown);
    }

    [Theory]
    [InlineData(true, NoConnectionPopup.ServerErrorHeader)]
    [InlineData(false, NoConnectionPopup.OfflineHeader)]
    public void TheNoConnectionHeaderSaysWhetherTheDeviceIsOnline(bool connected, string header)
    {
        _game.Hub.NetworkController.Connectivity = new FakeConnectivity { IsConnected = connected };
        Popups.ShowNoConnectionPopup();
        _game.Run(0.1f);
        Assert.Equal(header, ((NoConnectionPopup)Popups.ActivePopup!).HeaderText.Value);
    }

    [Theory]
    [InlineData(1080, 2400, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(2400, 1080, true)]
    public void UltraWideScreensAreThoseNarrowerThanNineBySixteen(int width, int height, bool ultraWide) =>
        Assert.Equal(ultraWide, UltraWideScreenScaler.IsUltraWide(width, height));
}
