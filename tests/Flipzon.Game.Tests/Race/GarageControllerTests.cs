using Flipzon.Engine.Core;
using Flipzon.Game.Progression;

namespace Flipzon.Game.Tests.Race;

public class GarageControllerTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(5, 5)]
    [InlineData(27, 27)]
    [InlineData(99, 27)]   // past the last index: the last car
    [InlineData(-3, 0)]    // a missing id inside the range: the first car
    public void Car_lookups_fall_back_instead_of_failing(int id, int expected)
    {
        var garage = new GameObject("g").AddComponent<GarageController>();
        Assert.Equal(expected, garage.GetCarFromId(id).CarId);
        Assert.Equal(garage.GetCarFromId(id).CarName, garage.GetCarName(id));
        Assert.Same(garage.GetCarFromId(id).BodySprite, garage.GetCarSprite(id));
    }

    [Fact]
    public void Configuration_prices_and_tuning_come_from_the_car_table()
    {
        var garage = new GameObject("g").AddComponent<GarageController>();
        Assert.Equal(28, garage.CarList.Count);
        Assert.Equal(28, garage.CarList.Select(c => c.CarName).Distinct().Count());
        Assert.Equal(2500, garage.GetCarPrice(2));
        Assert.Equal(27, garage.GetCarConfig(500).id);
        Assert.Equal(15.58f, garage.GetCarTuning(0).Speed);
        Assert.Equal(376f, garage.GetCarTuning(0).Acceleration);
        Assert.Equal(21.28f, garage.GetCarTuning(27).Speed);
        Assert.True(garage.IsCarPurchased(0));
        Assert.False(garage.IsCarPurchased(4));
    }
}
