using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Services;

namespace Flipzon.Game.Race;

/// <summary>
/// The level loop of "GameplayScene": place the car, load the player's level, wait for the tap to play, drive,
/// count flips and gold, end on the finish or a wreck, ask the rate-us rule, show the end page, reload, repeat.
/// On a finish the player's level goes up before the page; on a wreck it stays.
/// </summary>
public class GameplayController : Component
{
    public const float EndPageDelay = 1f;
    public const float CountdownSeconds = 2.63f;

    private Car? _car;
    private float _startTime;
    private bool _isLevelStarted;
    private bool _isLevelPassed;
    private bool _isWinLastLevel = true;
    private bool _isChangingCar;
    private int _totalGoldPicked;
    private int _carRotateCount;
    private bool _levelSubscribed;
    private float _levelStartedAt, _levelEndedAt;

    // Authoring references, set when the scene is built.
    public EndGamePage EndGamePage { get; set; } = null!;
    public GameplayUI GameplayUI { get; set; } = null!;
    public MenuUI MenuUI { get; set; } = null!;
    public GamePlaySceneController GamePlaySceneController { get; set; } = null!;
    public Transform CarStartPosition { get; set; } = null!;
    public CameraController CameraController { get; set; } = null!;
    public InputController InputController { get; set; } = null!;
    public LevelController LevelController { get; set; } = null!;
    /// <summary>The tutorial's hints; they answer only the tutorial level's zones.</summary>
    public Tutorial.GameplayTutorialUI? GameplayTutorialUI { get; set; }

    // Hub controllers; taken from the hub at start unless set beforehand.
    public ConfigController ConfigController { get; set; } = null!;
    public UserController UserController { get; set; } = null!;
    public AudioController? AudioController { get; set; }
    public AnalyticsController? AnalyticsController { get; set; }
    public GarageController GarageController { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;
    public VibrationController? VibrationController { get; set; }

    public Level? CurrentLevel { get; private set; }
    /// <summary>For the online race; the level flow neither sets nor raises them.</summary>
    public int MyOrder { get; private set; }
    public GameEvent<int> MyOrderChanged { get; } = new();

    public Car? Car => _car;
    public bool IsLevelStarted => _isLevelStarted;
    public int TotalGoldPicked => _totalGoldPicked;
    public int CarRotateCount => _carRotateCount;
    /// <summary>Engine seconds from the tap to play to the finish or wreck (or to now while racing).</summary>
    public float RaceSeconds => (_levelSubscribed ? GameObject.Engine.Clock.Time : _levelEndedAt) - _levelStartedAt;

    private bool IsDevelopment => GamePlaySceneController != null && GamePlaySceneController.IsGamePlayDevelopment;

    protected override void Start()
    {
        Log.Info("GameplayController Start");
        var hub = ControllerManager.Instance;
        if (hub != null)
        {
            ConfigController ??= hub.ConfigController;
            UserController ??= hub.UserController;
            AudioController ??= hub.AudioController;
            AnalyticsController ??= hub.AnalyticsController;
            GarageController ??= hub.GarageController;
            PopupController ??= hub.PopupController;
            VibrationController ??= hub.VibrationController;
        }

        InitCar();
        LoadLevel();

        InputController.OnTouch.Subscribe(OnTouch);
        InputController.OnFClicked.Subscribe(OnLevelFinished);
        MenuUI.TapToPlayClicked.Subscribe(OnTapToPlayClicked);
        UserController.OnSelectedCarUpdated.Subscribe(OnSelectedCarUpdated);
        Gold.OnGoldPicked.Subscribe(OnGoldPicked);
    }

    protected override void OnDestroy()
    {
        MenuUI.TapToPlayClicked.Unsubscribe(OnTapToPlayClicked);
        InputController?.OnFClicked.Unsubscribe(OnLevelFinished);
        InputController?.OnTouch.Unsubscribe(OnTouch);
        Gold.OnGoldPicked.Unsubscribe(OnGoldPicked);
        UserController?.OnSelectedCarUpdated.Unsubscribe(OnSelectedCarUpdated);
    }

    private void InitCar()
    {
        Log.Info("InitCar");
        int carId = IsDevelopment ? GamePlaySceneController.DevelopmentCarId : UserController.GetSelectedCarId();
        var template = GarageController.GetCarFromId(carId);
        var start = CarStartPosition.Position;
        _car = template.Instantiate(start);
        _car.FlipScoreTexts ??= RotateCountTextPool.Current;
        _car.OnCarDestroyed.Subscribe(OnCarDestroyed);
        _car.OnCarRotated.Subscribe(OnCarRotated);
        _car.OnCarAccelerated.Subscribe(OnCarAccelerated);
        _car.SetStartPosition(new Microsoft.Xna.Framework.Vector2(start.X, start.Y));
        _car.SetAsMyCar();
        _car.FreezeCar(true);
        InputController.SetTarget(_car);
        GameplayTutorialUI?.SetTarget(_car);
        CameraController.FollowCar(true);
        CameraController.SetTarget(_car);
    }

    private void LoadLevel()
    {
        Log.Info("LoadLevel");
        LevelController.DestroyPreviousLevel();
        CurrentLevel = IsDevelopment
            ? FindPlacedLevel()
            : LevelController.LoadLevel(UserController.GetLevel(), _isWinLastLevel);
        _car?.Respawn();
    }

    private Level? FindPlacedLevel()
    {
        foreach (var root in GameObject.Engine.Scenes.ActiveScene.RootObjects)
        {
            var level = root.GetComponentInChildren<Level>();
            if (level != null) return level;
        }
        return null;
    }

    public void OnTapToPlayClicked()
    {
        if (_isLevelStarted || _car == null) return;
        _car.FreezeCar(false);
        StartLevel();
    }

    private void StartLevel()
    {
        Log.Info("StartLevel");
        _isLevelStarted = true;
        _totalGoldPicked = 0;
        _carRotateCount = 0;
        _levelStartedAt = GameObject.Engine.Clock.Time;
        SubscribeLevelEvents(_car!);
        _car!.StartCar();
        int level = UserController.GetLevel();
        GameplayUI.SetLevelText(level, level + 1);
        CurrentLevel?.StartMovingParts();
        GameplayUI.SetTarget(_car);
        GameplayUI.LevelStarting();
    }

    private void SubscribeLevelEvents(Car car)
    {
        if (_levelSubscribed) return;
        car.OnLevelFinished.Subscribe(OnLevelFinished);
        car.OnCarExploded.Subscribe(OnLevelFailed);
        _levelSubscribed = true;
    }

    private void UnsubscribeLevelEvents(Car? car)
    {
        if (car != null)
        {
            car.OnLevelFinished.Unsubscribe(OnLevelFinished);
            car.OnCarExploded.Unsubscribe(OnLevelFailed);
        }
        _levelSubscribed = false;
    }

    private void OnTouch(bool isTouching)
    {
        if (!_isLevelStarted || _car == null) return;
        if (isTouching) _car.InputDown();
        else _car.InputUp();
    }

    private void OnCarRotated()
    {
        Log.Info("OnCarRotated");
        _carRotateCount += 1;
        VibrationController?.TriggerHaptic();
    }

    private void OnGoldPicked()
    {
        _totalGoldPicked += 1;
        VibrationController?.TriggerHaptic();
    }

    private void OnCarAccelerated()
    {
        Log.Info("OnCarAccelerated");
        VibrationController?.TriggerHaptic();
    }

    private void OnLevelFinished()
    {
        // The development shortcut may fire outside a level; a level ends once.
        if (!_isLevelStarted || !_levelSubscribed) return;
        Log.Info("OnLevelFinished");
        _levelEndedAt = GameObject.Engine.Clock.Time;
        _isWinLastLevel = true;
        UnsubscribeLevelEvents(_car);
        _isLevelPassed = true;
        CameraController.FollowCar(false);
        LevelController.LevelPassed();
        StartRoutine(ShowEndPage());
        if (CurrentLevel != null) AnalyticsController?.SendLevelEndEvent(CurrentLevel.Id, CurrentLevel.Version, true);
        GameplayUI.LevelFinished();
    }

    private void OnLevelFailed()
    {
        if (!_levelSubscribed) return;
        Log.Info("OnLevelFailed");
        _levelEndedAt = GameObject.Engine.Clock.Time;
        VibrationController?.TriggerHaptic();
        _isWinLastLevel = false;
        UnsubscribeLevelEvents(_car);
        _isLevelPassed = false;
        CameraController.FollowCar(false);
        StartRoutine(ShowEndPage());
        if (CurrentLevel != null) AnalyticsController?.SendLevelEndEvent(CurrentLevel.Id, CurrentLevel.Version, false);
        GameplayUI.LevelFinished();
    }

    private IEnumerator ShowEndPage()
    {
        Log.Info("ShowEndPage");
        yield return new WaitForSeconds(EndPageDelay);
        AudioController?.StopMusic();
        CheckRateUs(ShowPage);
    }

    private void CheckRateUs(Action then)
    {
        if (!ConfigController.ShouldShowRateUsPopup(UserController.GetLevel() - 1, _isWinLastLevel))
        {
            then();
            return;
        }
        PopupController.ShowRateUsPopup(() =>
        {
            UserController.IsRateUsRequestedCurrentSession = true;
            then();
        });
    }

    private void ShowPage()
    {
        int elapsed = (int)((GameObject.Engine.Clock.Time - _startTime) * 100f);
        EndGamePage.ShowEndGamePage(_isLevelPassed, UserController.GetLevel(), elapsed, _totalGoldPicked, _carRotateCount,
                                    _car?.CarId ?? 0, OnEndPageClosed);
    }

    private void OnEndPageClosed()
    {
        _isLevelPassed = false;
        _isLevelStarted = false;
        LoadLevel();
        CameraController.FollowCar(true);
        _car?.FreezeCar(true);
        MenuUI.EnableMenu();
    }

    private void OnSelectedCarUpdated()
    {
        if (_car == null) return;
        _isChangingCar = true;
        _car.OnCarRotated.Unsubscribe(OnCarRotated);
        _car.OnCarAccelerated.Unsubscribe(OnCarAccelerated);
        bool wasSubscribed = _levelSubscribed;
        UnsubscribeLevelEvents(_car);
        _levelSubscribed = wasSubscribed;
        CameraController.FollowCar(false);
        CameraController.SetTarget(null);
        GameObject.Destroy(_car.GameObject);
    }

    private void OnCarDestroyed()
    {
        _car?.OnCarDestroyed.Unsubscribe(OnCarDestroyed);
        if (!_isChangingCar) return;
        bool levelRunning = _levelSubscribed;
        _levelSubscribed = false;
        InitCar();
        if (_isLevelStarted && levelRunning) SubscribeLevelEvents(_car!);
        CameraController.SetTarget(_car);
        CameraController.FollowCar(true);
        GameplayUI.SetTarget(_car);
        _isChangingCar = false;
    }

    /// <summary>The online race's countdown; the level flow does not start it.</summary>
    public IEnumerator StartRace()
    {
        Log.Info("StartRace");
        if (IsDevelopment) yield break;
        GameplayUI.StartCounterAnimation();
        if (AudioController?.AudioCountdown != null) AudioController.PlayOneShot(AudioController.AudioCountdown, 0.4f);
        yield return new WaitForSeconds(CountdownSeconds);
        _startTime = GameObject.Engine.Clock.Time;
        AudioController?.PlayMusic();
    }
}
