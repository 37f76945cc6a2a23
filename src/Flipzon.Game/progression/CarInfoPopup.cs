using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Services;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// One car up close: its picture, name and four upgrade levels, and the way to own it. Buying here goes
/// through the backend, which answers with the player's gold; the garage page's own buy button stays local.
/// </summary>
public class CarInfoPopup : Popup
{
    public const float MaxBarWidth = 487f;
    public const float BarHeight = 50f;

    private UserController _user = null!;
    private GarageController _garage = null!;
    private NetworkController _network = null!;
    private AnalyticsController? _analytics;
    private int _carId;
    private int _price;
    private bool _buying;

    /// <summary>Speed, acceleration, boost force, boost storage: the level number of each.</summary>
    public Text[] LevelTexts { get; set; } = Array.Empty<Text>();
    /// <summary>The bars in the same order; each is as wide as its level's share of its table.</summary>
    public UIRect[] LevelBars { get; set; } = Array.Empty<UIRect>();
    public Text TitleText { get; set; } = null!;
    public Image CarImage { get; set; } = null!;
    public Button BuyButton { get; set; } = null!;
    public Button SelectButton { get; set; } = null!;
    public GameObject SelectedObject { get; set; } = null!;
    public Image BuyButtonImage { get; set; } = null!;
    public Text PriceText { get; set; } = null!;
    public Color BuyButtonColor { get; set; } = UIPalette.Orange;
    /// <summary>The buy button's face while the player's gold is short of the price.</summary>
    public Color RedButtonColor { get; set; } = UIPalette.Red;
    /// <summary>The lips under the two faces, so a red button doesn't sit on an orange edge.</summary>
    public Color BuyButtonLip { get; set; } = UIPalette.OrangeDark;
    public Color RedButtonLip { get; set; } = UIPalette.RedDark;
    /// <summary>The card's controls; they take no taps while a purchase is on its way.</summary>
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public GameObject LoadingIndicator { get; set; } = null!;

    public int CarId => _carId;
    public bool IsBuying => _buying;

    /// <summary>Opened by the popup manager, which is set by then: the controllers come from its hub.</summary>
    public void Init(int carID)
    {
        var hub = Manager.Hub ?? throw new InvalidOperationException("The car info popup needs the hub's controllers.");
        _user = hub.UserController;
        _garage = hub.GarageController;
        _network = hub.NetworkController;
        _analytics = hub.AnalyticsController;
        _carId = carID;
        _price = _garage.GetCarPrice(carID);
        var car = _garage.GetCarFromId(carID);
        TitleText.Value = car.CarName;
        CarImage.Sprite = car.StoreSprite;
        SetButtons();
        SetBars();
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }

    public void OnSelectButtonClicked()
    {
        if (_buying) return;
        PlayClickButtonAudio();
        _user.SetSelectedCarId(_carId);
        SetButtons();
        Close();
    }

    public void OnBuyButtonClicked()
    {
        // One purchase at a time: a second press before the answer would pay twice on the server.
        if (_buying) return;
        PlayClickButtonAudio();
        if (_user.GetGold() < _price)
        {
            Manager.ShowNoGoldWarningPopup();
            return;
        }
        _buying = true;
        CanvasGroup.Interactable = false;
        LoadingIndicator.SetActive(true);
        _network.BuyCarRequest(_carId, OnBuyCarResponse);
    }

    private void OnBuyCarResponse(BuyCarResponseDTO reply)
    {
        _buying = false;
        // The answer can outlive the popup (another popup replaced it); the profile still follows the server.
        bool shown = !GameObject.IsDestroyed;
        if (shown)
        {
            LoadingIndicator.SetActive(false);
            CanvasGroup.Interactable = true;
        }
        if (!reply.success)
        {
            Log.Warning($"BuyCar {_carId} failed; nothing changed");
            if (shown) Manager.ShowNoConnectionPopup();
            return;
        }

        var status = (BuyCarStatus)reply.status;
        if (status is BuyCarStatus.SUCCESSFUL or BuyCarStatus.ALREADY_BOUGHT)
        {
            _user.SetCarInventory(new List<int>(_user.GetCarInventory()) { _carId });
            _user.SetSelectedCarId(_carId);
        }
        _user.SetGold(reply.gold);
        // Only a purchase the server made counts as one.
        if (status == BuyCarStatus.SUCCESSFUL) _analytics?.BuyCarEvent(_carId);
        if (!shown) return;
        SetButtons();
        if (status == BuyCarStatus.NOT_ENOUGH_GOLD) Manager.ShowNoGoldWarningPopup();
    }

    private void SetButtons()
    {
        SelectButton.GameObject.SetActive(false);
        SelectedObject.SetActive(false);
        BuyButton.GameObject.SetActive(false);
        if (_garage.IsCarPurchased(_carId))
        {
            if (_user.GetSelectedCarId() == _carId) SelectedObject.SetActive(true);
            else SelectButton.GameObject.SetActive(true);
            return;
        }
        PriceText.Value = _price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        BuyButton.GameObject.SetActive(true);
        bool goldShort = _user.GetGold() < _price;
        BuyButtonImage.Color = goldShort ? RedButtonColor : BuyButtonColor;
        BuyButtonImage.ShadowColor = goldShort ? RedButtonLip : BuyButtonLip;
    }

    private void SetBars()
    {
        var car = _garage.GetCarConfig(_carId);
        int[] levels = { car.speed, car.acceleration, car.boostForce, car.boostStorage };
        var tables = _garage.LevelTables;
        int[] tableLengths =
        {
            tables.Speed.Length, tables.Acceleration.Length, tables.BoostForce.Length, tables.BoostStorage.Length,
        };
        for (int i = 0; i < levels.Length; i++)
        {
            LevelBars[i].SetSize(BarWidth(levels[i], tableLengths[i]), BarHeight);
            LevelTexts[i].Value = levels[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The bar's share of the full width; a level outside its table draws empty or full rather than off the card.</summary>
    public static float BarWidth(int level, int tableLength) =>
        tableLength <= 0 ? 0f : MaxBarWidth * Math.Clamp(level, 0, tableLength) / tableLength;
}
