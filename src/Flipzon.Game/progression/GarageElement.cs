using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Services;

namespace Flipzon.Game.Progression;

/// <summary>
/// One car of the garage page: its picture, name and statistics, and the state control under them: green when it is
/// the selected car, purple when owned, orange with the price when it can be bought, with a lock over the picture
/// while the player's gold is short. A press selects an owned car, or buys and selects one the gold covers, here on
/// the device; a press the gold does not cover changes nothing.
/// </summary>
public class GarageElement : Component
{

    public int CarID { get; set; }
    public Text PriceText { get; set; } = null!;
    public GameObject LockOverlay { get; set; } = null!;
    public GameObject GreenButton { get; set; } = null!;
    public GameObject PurpleButton { get; set; } = null!;
    public GameObject OrangeButton { get; set; } = null!;
    /// <summary>Speed, acceleration, boost force and boost storage: a bar filled to the level's share of its table, and the level.</summary>
    public Image[] StatBars { get; set; } = [];
    public Text[] StatTexts { get; set; } = [];

    public UserController? UserController { get; set; }
    public GarageController? GarageController { get; set; }
    public AudioController? AudioController { get; set; }

    private UserController? User => UserController;
    private GarageController? Garage => GarageController;

    protected override void Start()
    {
        if (User != null)
        {
            User.OnSelectedCarUpdated.Subscribe(Refresh);
            User.OnCarInventoryUpdated.Subscribe(Refresh);
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (User == null || User.IsDestroyed) return;
        User.OnSelectedCarUpdated.Unsubscribe(Refresh);
        User.OnCarInventoryUpdated.Unsubscribe(Refresh);
    }

    public void Refresh()
    {
        var user = User;
        var garage = Garage;
        GreenButton.SetActive(false);
        PurpleButton.SetActive(false);
        OrangeButton.SetActive(false);
        LockOverlay.SetActive(false);
        if (user == null || garage == null) return;
        RefreshStats(garage);

        if (garage.IsCarPurchased(CarID))
        {
            if (user.GetSelectedCarId() == CarID) GreenButton.SetActive(true);
            else PurpleButton.SetActive(true);
            return;
        }
        int price = garage.GetCarPrice(CarID);
        if (user.GetGold() < price) LockOverlay.SetActive(true);
        OrangeButton.SetActive(true);
        PriceText.Value = price.ToString("N0", CultureInfo.InvariantCulture);
    }

    private void RefreshStats(GarageController garage)
    {
        var car = garage.GetCarConfig(CarID);
        var tables = garage.LevelTables;
        (int Level, int Of)[] stats =
        [
            (car.speed, tables.Speed.Length),
            (car.acceleration, tables.Acceleration.Length),
            (car.boostForce, tables.BoostForce.Length),
            (car.boostStorage, tables.BoostStorage.Length),
        ];
        for (int i = 0; i < stats.Length && i < StatBars.Length; i++)
        {
            StatBars[i].FillAmount = stats[i].Level / (float)Math.Max(1, stats[i].Of);
            StatTexts[i].Value = stats[i].Level.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnButtonClicked()
    {
        var user = User;
        var garage = Garage;
        if (AudioController != null) AudioController.PlayOneShot(AudioController.AudioOpen);
        if (user == null || garage == null) return;

        if (garage.IsCarPurchased(CarID))
        {
            user.SetSelectedCarId(CarID);
        }
        else
        {
            int gold = user.GetGold();
            int price = garage.GetCarPrice(CarID);
            if (gold >= price)
            {
                user.SetCarInventory(new List<int>(user.GetCarInventory()) { CarID });
                user.SetSelectedCarId(CarID);
                user.SetGold(gold - price);
            }
        }
        Refresh();
    }
}
