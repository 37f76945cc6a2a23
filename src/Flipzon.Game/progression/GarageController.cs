using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;

namespace Flipzon.Game.Progression;

/// <summary>
/// The garage's car catalogue: templates by id, their configuration, ownership, price, picture and name,
/// and each car's physics values from its configuration's upgrade levels. Unknown ids never fail a lookup.
/// </summary>
public class GarageController : Component, ICarTuningSource
{
    private static readonly CarConfigDTO[] DefaultCars = DefaultGameConfig.Build().carConfigs;
    private ConfigController? _configController;
    private UserController? _userController;

    public GarageController()
    {
        CarList = CarTemplate.CreateCatalogue();
        foreach (var t in CarList) t.TuningSource = this;
    }

    /// <summary>The car templates, one per car, in id order.</summary>
    public List<CarTemplate> CarList { get; }

    /// <summary>The configuration; without it the default car table.</summary>
    public ConfigController? ConfigController
    {
        get => _configController;
        set => _configController = value;
    }

    /// <summary>The profile; without it only the first car is owned.</summary>
    public UserController? UserController
    {
        get => _userController;
        set => _userController = value;
    }

    /// <summary>The template with that id; past the last index the last template, otherwise the first.</summary>
    public CarTemplate GetCarFromId(int carId)
    {
        foreach (var t in CarList)
            if (t.CarId == carId) return t;
        return carId > CarList.Count - 1 ? CarList[^1] : CarList[0];
    }

    /// <summary>The configuration record with that id, or the last record.</summary>
    public CarConfigDTO GetCarConfig(int id)
    {
        var list = ConfigController?.CarConfigList;
        if (list == null || list.Length == 0) list = DefaultCars;
        foreach (var c in list)
            if (c.id == id) return c;
        return list[^1];
    }

    public bool IsCarPurchased(int carId) => carId == 0 || (UserController?.GetCarInventory().Contains(carId) ?? false);

    public int GetCarPrice(int carId) => GetCarConfig(carId).price;

    public Sprite GetCarSprite(int carId) => GetCarFromId(carId).BodySprite;

    public string GetCarName(int carId) => GetCarFromId(carId).CarName;

    /// <summary>A car's speed, acceleration and boost values: its upgrade levels looked up in the level tables.</summary>
    public CarTuning GetCarTuning(int carId)
    {
        var c = GetCarConfig(carId);
        var (speed, accel, boost, storage) = LevelTables;
        return new CarTuning(Level(speed, c.speed), Level(accel, c.acceleration), Level(boost, c.boostForce), Level(storage, c.boostStorage));
    }

    /// <summary>The speed, acceleration, boost force and boost storage level tables: the configuration's, or the defaults without one.</summary>
    public (float[] Speed, float[] Acceleration, float[] BoostForce, float[] BoostStorage) LevelTables
    {
        get
        {
            var cfg = ConfigController;
            return (cfg?.SpeedLevelInfos ?? DefaultGameConfig.SpeedLevelInfos,
                    cfg?.AccelerationLevelInfos ?? DefaultGameConfig.AccelerationLevelInfos,
                    cfg?.BoostForceLevelInfos ?? DefaultGameConfig.BoostForceLevelInfos,
                    cfg?.BoostStorageLevelInfos ?? DefaultGameConfig.BoostStorageLevelInfos);
        }
    }

    /// <summary>Levels are 1-based; one outside the table takes the nearest end rather than failing the race.</summary>
    private static float Level(float[] table, int level) => table[Math.Clamp(level - 1, 0, table.Length - 1)];
}
