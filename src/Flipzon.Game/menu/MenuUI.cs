using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;

namespace Flipzon.Game.Menu;

/// <summary>
/// The level-mode menu over the track: level, gold, garage, sound and vibration, and the tap-to-play area.
/// A tap slides the side controls off screen and starts the level; after the level the race controller brings it back.
/// </summary>
public class MenuUI : Component
{
    public const float SlideDuration = 0.2f;
    // Anchored x of each control when shown and when slid away.
    public const float GarageShownX = -6.6f, GarageHiddenX = -91f;
    public const float GoldShownX = 14.1f, GoldHiddenX = -105f;
    public const float LevelShownX = 12f, LevelHiddenX = -152.4f;
    public const float SideButtonShownX = 0f, SideButtonHiddenX = 56.4f;

    /// <summary>Raised by a tap to play that the menu accepts; the race controller starts the level on it.</summary>
    public GameEvent TapToPlayClicked { get; } = new();

    private UserController? _userController;
    private SettingsController? _settingsController;

    public Canvas MenuUICanvas { get; set; } = null!;
    public Canvas GaragePageCanvas { get; set; } = null!;
    public CanvasGroup GaragePageCanvasGroup { get; set; } = null!;
    public GameObject TapToPlayParent { get; set; } = null!;
    public UIRect GarageButtonTransform { get; set; } = null!;
    public UIRect GoldParentTransform { get; set; } = null!;
    public Button GarageButton { get; set; } = null!;
    public Text GoldText { get; set; } = null!;
    public Text LevelText { get; set; } = null!;
    public Button VibrationButton { get; set; } = null!;
    public Button SoundButton { get; set; } = null!;
    /// <summary>Marks drawn over the sound and vibration buttons while they are off.</summary>
    public GameObject? SoundOffMark { get; set; }
    public GameObject? VibrationOffMark { get; set; }

    /// <summary>The garage overlay's car list.</summary>
    public GaragePageUI? GaragePageUI { get; set; }

    public UserController? UserController { get; set; }
    public SettingsController? SettingsController { get; set; }
    /// <summary>Opens the online menu from the tap-to-play screen.</summary>
    public Button? OnlineButton { get; set; }
    public SceneLoadingController? SceneLoadingController { get; set; }
    /// <summary>A level placed by a development switch: the menu shows its number rather than the player's.</summary>
    public int? PlacedLevel { get; set; }

    protected override void Start()
    {
        _userController = UserController;
        _settingsController = SettingsController;
        if (_userController != null)
        {
            _userController.OnGoldUpdated.Subscribe(OnGoldUpdated);
            _userController.OnLevelUpdated.Subscribe(OnLevelUpdated);
            _userController.OnSelectedCarUpdated.Subscribe(OnSelectedCarUpdated);
        }
        OnGoldUpdated();
        OnLevelUpdated();
        RefreshSettingMarks();
    }

    protected override void OnDestroy()
    {
        if (_userController == null) return;
        _userController.OnGoldUpdated.Unsubscribe(OnGoldUpdated);
        _userController.OnLevelUpdated.Unsubscribe(OnLevelUpdated);
        _userController.OnSelectedCarUpdated.Unsubscribe(OnSelectedCarUpdated);
    }

    private void OnGoldUpdated()
    {
        if (_userController != null) GoldText.Value = _userController.GetGold().ToString();
        GaragePageUI?.RefreshGarage();
    }

    private void OnLevelUpdated()
    {
        if (PlacedLevel is int placed) LevelText.Value = "LEVEL " + placed;
        else if (_userController != null) LevelText.Value = "LEVEL " + _userController.GetLevel();
    }

    private void OnSelectedCarUpdated() => GaragePageUI?.RefreshGarage();

    public bool IsGaragePageOpen => GaragePageCanvas.Enabled;

    public void OnTapToPlayClicked()
    {
        if (IsGaragePageOpen) return;
        TapToPlayParent.SetActive(false);
        MenuUICanvas.Enabled = true;
        SlideControls(GarageHiddenX, GoldHiddenX, LevelHiddenX, SideButtonHiddenX).OnComplete(() =>
        {
            MenuUICanvas.Enabled = false;
            TapToPlayParent.SetActive(false);
        });
        TapToPlayClicked.Invoke();
    }

    public void EnableMenu()
    {
        MenuUICanvas.Enabled = true;
        TapToPlayParent.SetActive(true);
        SlideControls(GarageShownX, GoldShownX, LevelShownX, SideButtonShownX);
    }

    /// <summary>Slides the side controls to the given anchored x values; returns the garage button's slide.</summary>
    private Tween SlideControls(float garageX, float goldX, float levelX, float sideButtonX)
    {
        var garage = GarageButtonTransform.MoveAnchorX(garageX, SlideDuration, Ease.OutQuad);
        GoldParentTransform.MoveAnchorX(goldX, SlideDuration, Ease.OutQuad);
        LevelText.RectTransform.MoveAnchorX(levelX, SlideDuration, Ease.OutQuad);
        VibrationButton.GetComponent<UIRect>()!.MoveAnchorX(sideButtonX, SlideDuration, Ease.OutQuad);
        SoundButton.GetComponent<UIRect>()!.MoveAnchorX(sideButtonX, SlideDuration, Ease.OutQuad);
        return garage;
    }

    /// <summary>Leaves the level game for the online menu, behind the loading fade.</summary>
    public void OnOnlineButtonClicked()
    {
        if (IsGaragePageOpen || SceneLoadingController == null) return;
        SceneLoadingController.OpenScene(SceneNames.MenuScene);
    }

    public void OnGarageButtonClicked()
    {
        GaragePageCanvas.Enabled = true;
        GaragePageCanvasGroup.Interactable = true;
        GaragePageCanvasGroup.Fade(1f, SlideDuration, Ease.OutQuad);
    }

    public void CloseGaragePage()
    {
        GaragePageCanvasGroup.Interactable = false;
        GaragePageCanvasGroup.Fade(0f, SlideDuration, Ease.OutQuad).OnComplete(() => GaragePageCanvas.Enabled = false);
    }

    public void OnMuteVibrateClicked()
    {
        _settingsController?.MuteVibrate();
        RefreshSettingMarks();
    }

    public void OnMuteAudioClicked()
    {
        _settingsController?.MuteAudio();
        RefreshSettingMarks();
    }

    public void RefreshSettingMarks()
    {
        if (_settingsController == null) return;
        SoundOffMark?.SetActive(_settingsController.IsAudioMuted());
        VibrationOffMark?.SetActive(_settingsController.IsVibrateMuted());
    }
}
