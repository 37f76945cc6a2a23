using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Progression;

/// <summary>The car info popup against a fake backend on loopback: what it shows, and every answer to a purchase.</summary>
public class CarInfoPopupTests : IDisposable
{
    // Car 5 of this table: a fresh player cannot afford it with the gold below; its levels span the table.
    private const int CarId = 5;
    private const int Price = 5000;
    private static readonly CarConfigDTO[] Cars =
    {
        new(0, 0, 3, 3, 3, 3),
        new(CarId, Price, 24, 1, 12, 6),
    };

    private readonly FakeBackend _server = new(_ => new FakeAnswer.Drop());
    private readonly BackendGame _client;

    public CarInfoPopupTests()
    {
        _client = new BackendGame(_server.Url, timeoutSeconds: 2, connectTimeoutSeconds: 1);
        _client.Config.SetConfigDictionary(new GameConfigDTO { carConfigs = Cars });
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private PopupController Popups => _client.Game.Hub.PopupController;
    private UserController User => _client.User;

    private CarInfoPopup Open(int carId)
    {
        Popups.ShowCarInfoPopup(carId);
        _client.Game.Run(0.3f);
        return Assert.IsType<CarInfoPopup>(Popups.ActivePopup);
    }

    private static FakeAnswer Signed(string body, string salt) =>
        FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, salt + UserController.UnregisteredUserId));

    private static FakeAnswer BuyReply(BuyCarStatus status, int gold) =>
        Signed($"{{\"salt\":\"9\",\"success\":true,\"status\":{(int)status},\"gold\":{gold}}}", "9");

    private static (bool Buy, bool Select, bool Selected) Buttons(CarInfoPopup p) =>
        (p.BuyButton.GameObject.ActiveSelf, p.SelectButton.GameObject.ActiveSelf, p.SelectedObject.ActiveSelf);

    [Fact]
    public void TheBarsAndLevelTextsComeFromTheCarsConfiguration()
    {
        var popup = Open(CarId);
        var widths = popup.LevelBars.Select(b => b.SizeDelta.X).ToArray();
        // 24 entries per table: level 24 fills the bar, level 1 is a 24th of it.
        Assert.Equal(new[] { 487f, 487f / 24f, 487f / 2f, 487f / 4f }, widths, new FloatNear());
        Assert.All(popup.LevelBars, b => Assert.Equal(CarInfoPopup.BarHeight, b.SizeDelta.Y));
        Assert.Equal(new[] { "24", "1", "12", "6" }, popup.LevelTexts.Select(t => t.Value));
        Assert.Equal(_client.Game.Hub.GarageController.GetCarName(CarId), popup.TitleText.Value);
        Assert.NotNull(popup.CarImage.Sprite);
    }

    public static TheoryData<string, int, int, int[], bool, bool, bool> ButtonCases => new()
    {
        // name, car, gold, inventory, buy, select, "selected"
        { "car 0 owned and selected", 0, 0, new int[0], false, false, true },
        { "owned, another car selected", 0, 0, new[] { CarId }, false, true, false },
        { "not owned, affordable", CarId, Price, new int[0], true, false, false },
        { "not owned, short of gold", CarId, Price - 1, new int[0], true, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void TheButtonsShowOwnershipSelectionAndPrice(string name, int carId, int gold, int[] inventory, bool buy, bool select,
                                                         bool selected)
    {
        User.SetGold(gold);
        User.SetCarInventory(inventory.ToList());
        if (inventory.Length > 0) User.SetSelectedCarId(inventory[0]);
        var popup = Open(carId);
        Assert.True((buy, select, selected) == Buttons(popup), name);
        if (!buy) return;
        Assert.Equal("5,000", popup.PriceText.Value);
        Assert.Equal(gold < Price ? popup.RedButtonColor : popup.BuyButtonColor, popup.BuyButtonImage.Color);
    }

    public static TheoryData<BuyCarStatus, bool, Type> Answers => new()
    {
        // status, car owned afterwards, popup up afterwards
        { BuyCarStatus.SUCCESSFUL, true, typeof(CarInfoPopup) },
        { BuyCarStatus.ALREADY_BOUGHT, true, typeof(CarInfoPopup) },
        { BuyCarStatus.NOT_ENOUGH_GOLD, false, typeof(NoGoldWarningPopup) },
        { BuyCarStatus.INVALID_ITEM, false, typeof(CarInfoPopup) },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryAnswerTakesTheServersGoldAndOnlyABuyOrAlreadyBoughtGivesTheCar(BuyCarStatus status, bool owned, Type after)
    {
        User.SetGold(Price + 100);
        _server.Answer = _ => BuyReply(status, 123);
        var popup = Open(CarId);
        popup.OnBuyButtonClicked();
        _client.RunUntil(() => !popup.IsBuying);

        Assert.Equal(123, User.GetGold());
        Assert.Equal(owned, User.GetCarInventory().Contains(CarId));
        Assert.Equal(owned ? CarId : 0, User.GetSelectedCarId());
        Assert.False(popup.LoadingIndicator.ActiveSelf);
        Assert.True(popup.CanvasGroup.Interactable);
        if (owned) Assert.Equal((false, false, true), Buttons(popup));
        _client.Game.Run(0.5f);
        Assert.IsType(after, Popups.ActivePopup);
        Assert.Contains("\"carId\":5", _server.Requests.Single().BodyText);
    }

    public static TheoryData<string, FakeAnswer> Failures => new()
    {
        { "no answer", new FakeAnswer.Drop() },
        { "HTTP 500", FakeAnswer.Json(500, "{}") },
        { "bad hash", FakeAnswer.Json(200, "{\"salt\":\"9\",\"success\":true,\"status\":1,\"gold\":999999}", "00") },
        { "success false", Signed("{\"salt\":\"9\",\"success\":false,\"status\":1,\"gold\":999999}", "9") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedPurchaseChangesNothingAndSaysSo(string name, FakeAnswer answer)
    {
        User.SetGold(Price);
        _server.Answer = _ => answer;
        var popup = Open(CarId);
        popup.OnBuyButtonClicked();
        _client.RunUntil(() => !popup.IsBuying);
        _client.Game.Run(0.5f);

        Assert.True(Price == User.GetGold(), name);
        Assert.DoesNotContain(CarId, User.GetCarInventory());
        Assert.Equal(0, User.GetSelectedCarId());
        Assert.IsType<NoConnectionPopup>(Popups.ActivePopup);
    }

    [Fact]
    public void ShortOfGoldTheBuyButtonOpensTheWarningAndSendsNothing()
    {
        User.SetGold(Price - 1);
        Open(CarId).OnBuyButtonClicked();
        _client.Game.Run(0.5f);
        Assert.IsType<NoGoldWarningPopup>(Popups.ActivePopup);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void PressesWhileAPurchaseIsOutAreIgnored()
    {
        using var release = new ManualResetEventSlim();
        User.SetGold(Price);
        _server.Answer = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(5));
            return BuyReply(BuyCarStatus.SUCCESSFUL, 0);
        };
        var popup = Open(CarId);
        popup.OnBuyButtonClicked();
        _client.RunUntil(() => _server.Requests.Count == 1);
        popup.OnBuyButtonClicked();
        popup.OnSelectButtonClicked();
        _client.Game.Frames(3);
        Assert.True(popup.LoadingIndicator.ActiveSelf);
        Assert.False(popup.CanvasGroup.Interactable);

        release.Set();
        _client.RunUntil(() => !popup.IsBuying);
        Assert.Single(_server.Requests);
        Assert.Equal(new[] { CarId }, User.GetCarInventory());
        Assert.Equal(0, User.GetGold());
    }

    [Fact]
    public void AnAnswerAfterThePopupWasReplacedStillReachesTheProfile()
    {
        using var release = new ManualResetEventSlim();
        User.SetGold(Price);
        _server.Answer = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(5));
            return BuyReply(BuyCarStatus.SUCCESSFUL, 7);
        };
        var popup = Open(CarId);
        popup.OnBuyButtonClicked();
        _client.RunUntil(() => _server.Requests.Count == 1);
        Popups.ShowNoGoldWarningPopup();
        _client.Game.Run(0.5f);

        release.Set();
        _client.RunUntil(() => !popup.IsBuying);
        _client.Game.Run(0.5f);
        Assert.Equal(7, User.GetGold());
        Assert.Contains(CarId, User.GetCarInventory());
        Assert.IsType<NoGoldWarningPopup>(Popups.ActivePopup);
    }

    [Fact]
    public void SelectingAnOwnedCarSelectsItAndClosesThePopup()
    {
        User.SetCarInventory(new List<int> { CarId });
        Open(CarId).OnSelectButtonClicked();
        _client.Game.Run(0.3f);
        Assert.Equal(CarId, User.GetSelectedCarId());
        Assert.False(Popups.IsPopupActive());
        Assert.False(Popups.IsBackdropShown);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;
        public int GetHashCode(float f) => 0;
    }
}
