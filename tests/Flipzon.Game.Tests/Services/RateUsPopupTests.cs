using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;
using Flipzon.Game.Services;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

public class RateUsPopupTests : IDisposable
{
    private readonly HeadlessGame _game = new HeadlessGame().Launch();
    private readonly List<string> _opened = new();
    private int _completed;
    private readonly RateUsPopup _popup;

    public RateUsPopupTests()
    {
        ExternalLinks.Opener = _opened.Add;
        _game.Hub.PopupController.ShowRateUsPopup(() => _completed++);
        _game.Run(0.3f);
        _popup = (RateUsPopup)_game.Hub.PopupController.ActivePopup!;
    }

    public void Dispose()
    {
        ExternalLinks.Opener = null;
        _game.Dispose();
    }

    [Fact]
    public void NoThanksAppearsAfterTheWaitAndCompletesOnce()
    {
        Assert.False(_popup.NoThanksButton.GameObject.ActiveSelf);
        _game.Run(3f);
        Assert.True(_popup.NoThanksButton.GameObject.ActiveSelf);
        _popup.OnNoThanksButtonClicked();
        _game.Run(0.3f);
        Assert.Equal(1, _completed);
        Assert.False(_game.Hub.PopupController.IsPopupActive());
    }

    [Fact]
    public void ThreeStarsOnlyThankThePlayer()
    {
        _popup.OnRateUsStarClicked(3);
        Assert.Equal(3, _popup.RateValue);
        Assert.True(_popup.RateButton.GameObject.ActiveSelf);
        _popup.OnRateButtonClicked();
        Assert.True(_popup.ThanksParent.ActiveSelf);
        Assert.False(_popup.RateParent.ActiveSelf);
        _game.Run(1.9f);
        Assert.Equal(0, _completed);
        _game.Run(0.4f);
        Assert.Equal(1, _completed);
        Assert.Empty(_opened);
        Assert.False(_game.Session.Prefs.HasKey(RateUsPopup.IsGameRatedKey));
    }

    [Fact]
    public void FourStarsOpenTheStoreAndRememberTheRating()
    {
        _popup.OnRateUsStarClicked(5);
        _popup.OnRateUsStarClicked(4);
        Assert.Equal(4, _popup.RateValue);
        Assert.False(_popup.Stars[4].ActiveStar.ActiveSelf);
        _popup.OnRateButtonClicked();
        Assert.Equal(new[] { RateUsPopup.StoreUrl }, _opened);
        Assert.Equal(1, _game.Session.Prefs.GetInt(RateUsPopup.IsGameRatedKey));
        Assert.Equal(1, _completed);
        _game.Run(3.5f);
        Assert.Equal(1, _completed);
    }
}
