using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Race;

namespace Flipzon.Game.Tests.Progression;

/// <summary>The level-mode menu's garage page through the real menu, profile and race.</summary>
public class GarageTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private UserController User => _scene.Hub.UserController;
    private GaragePageUI Page => _scene.Race.MenuUI.GaragePageUI!;
    private GarageElement Element(int carId) => Page.GarageElements.Single(e => e.CarID == carId);

    private static string State(GarageElement e) =>
        (e.GreenButton.ActiveSelf ? "green" : "") + (e.PurpleButton.ActiveSelf ? "purple" : "")
        + (e.OrangeButton.ActiveSelf ? "orange " + e.PriceText.Value : "") + (e.LockOverlay.ActiveSelf ? " locked" : "");

    private void OpenGarage()
    {
        _scene.Tap(_scene.Race.MenuUI.GarageButton);
        _scene.Game.Run(0.3f);
        Assert.True(_scene.Race.MenuUI.IsGaragePageOpen);
    }

    [Fact]
    public void ThePageHoldsEveryCarInIdOrderWithItsNameAndPicture()
    {
        Assert.Equal(Enumerable.Range(0, 28), Page.GarageElements.Select(e => e.CarID));
        var garage = _scene.Hub.GarageController;
        var title = Element(5).GameObject.Transform.GetChild(0).GameObject.GetComponent<Flipzon.Engine.UI.Text>()!;
        Assert.Equal(garage.GetCarName(5), title.Value);
    }

    [Fact]
    public void PressingCarOneWithAThousandGoldBuysAndSelectsItAndTheRaceSwapsTheCar()
    {
        User.SetGold(1000);
        OpenGarage();
        Assert.Equal("orange 1,000", State(Element(1)));

        _scene.Tap(Element(1));
        _scene.Game.Frames(2);

        Assert.Equal(0, User.GetGold());
        Assert.Equal([1], User.GetCarInventory());
        Assert.Equal(1, User.GetSelectedCarId());
        Assert.Equal(1, _scene.Race.Car!.CarId);
        Assert.Equal("green", State(Element(1)));
        Assert.Equal("purple", State(Element(0)));
        Assert.Equal("orange 2,500 locked", State(Element(2)));
    }

    [Fact]
    public void APressTheGoldDoesNotCoverChangesNothing()
    {
        User.SetGold(1000);
        OpenGarage();
        Assert.Equal("orange 2,500 locked", State(Element(2)));

        _scene.Tap(Element(2));

        Assert.Equal(1000, User.GetGold());
        Assert.Empty(User.GetCarInventory());
        Assert.Equal(0, User.GetSelectedCarId());
        Assert.Equal("orange 2,500 locked", State(Element(2)));
    }

    [Fact]
    public void BuyingForExactlyTheGoldLeftSucceedsAndOwnedCarsAreSelectedWithoutPaying()
    {
        User.SetGold(2500);
        Element(2).OnButtonClicked();
        Assert.Equal((0, 2), (User.GetGold(), User.GetSelectedCarId()));

        Element(0).OnButtonClicked(); // car 0 is owned with nothing in the inventory
        Assert.Equal((0, 0), (User.GetGold(), User.GetSelectedCarId()));
        Element(2).OnButtonClicked();
        Assert.Equal((0, 2), (User.GetGold(), User.GetSelectedCarId()));
        Assert.Equal([2], User.GetCarInventory());
    }

    [Fact]
    public void ElementsFollowGoldSelectionAndInventoryChanges()
    {
        User.SetGold(0);
        Assert.Equal("orange 1,000 locked", State(Element(1)));
        Assert.Equal("orange 2,000,000 locked", State(Element(27)));

        User.SetGold(1500);
        Assert.Equal("orange 1,000", State(Element(1)));

        User.SetCarInventory([3]);
        Assert.Equal("purple", State(Element(3)));
        User.SetSelectedCarId(3);
        Assert.Equal("green", State(Element(3)));
        Assert.Equal("purple", State(Element(0)));
    }

    [Fact]
    public void TheInfoControlOpensTheCarsDetailsAndBuysNothing()
    {
        User.SetGold(5000);
        OpenGarage();
        var info = Element(3).GameObject.GetComponentInChildren<Flipzon.Engine.UI.Button>(false, "InfoButton");
        _scene.Tap(info);
        _scene.Game.Run(0.5f);

        var popup = Assert.IsType<CarInfoPopup>(_scene.Hub.PopupController.ActivePopup);
        Assert.Equal(_scene.Hub.GarageController.GetCarName(3), popup.TitleText.Value);
        Assert.Equal((5000, 0), (User.GetGold(), User.GetSelectedCarId()));
        Assert.Empty(User.GetCarInventory());
    }

    [Theory]
    [InlineData(0, new[] { 6, 6, 1, 1 })]
    [InlineData(27, new[] { 24, 24, 24, 24 })]
    public void TheFourStatisticsShowTheConfiguredLevels(int carId, int[] levels)
    {
        var e = Element(carId);
        Assert.Equal(levels.Select(l => l.ToString()), e.StatTexts.Select(t => t.Value));
        Assert.Equal(levels.Select(l => l / 24f), e.StatBars.Select(b => b.FillAmount));
    }
}

internal static class NamedChildren
{
    /// <summary>The first component of that type on a descendant with that name.</summary>
    public static T GetComponentInChildren<T>(this Flipzon.Engine.Core.GameObject root, bool includeInactive, string name) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive);
        return found.First(c => c is Flipzon.Engine.Core.Component comp && comp.GameObject.Name == name);
    }
}
