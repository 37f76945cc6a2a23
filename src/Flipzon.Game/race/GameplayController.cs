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
public partial class GameplayController : Component
{
    public const float EndPageDelay = 1f;
    public const float CountdownSeconds = 2.63f;

    /// <summary>
    /// Where the loop stands. Menu: waiting for the tap (a car change may happen). Countdown: the online race's
    /// start count, touches dropped. Racing: touches drive the car, flips and gold count. Ending: the second
    /// after the finish or wreck, then the optional rate-us popup. Results: the end page (or the match's
    /// results) until it closes. Paused: a level race standing still behind the pause screen (clock stopped).
    /// </summary>
    public enum RacePhase { Menu, Countdown, Racing, Ending, Results, Paused }

    /// <summary>
    /// What a race may allocate without a collection: the physics allocates about 2 KB a step with eight cars,
    /// some 6 MB a minute; a longer race has its collection when it runs past this.
    /// </summary>
    public const long RaceHeapBytes = 32L << 20;

    private RacePhase _phase = RacePhase.Menu;
    private Car? _car;
    private float _startTime;
    private bool _isLevelPassed;
    private bool _isWinLastLevel = true;
    private bool _isChangingCar;
    private int _totalGoldPicked;
    private int _carRotateCount;
    private float _levelStartedAt, _levelEndedAt;
    private Action? _settleLevel;

    // Authoring references, set when the scene is built.
    public EndGamePage EndGamePage { get; set; } = null!;
    public GameplayUI GameplayUI { get; set; } = null!;
    public MenuUI MenuUI { get; set; } = null!;
    public GamePlaySceneController GamePlaySceneController { get; set; } = null!;
    public Transform CarStartPosition { get; set; } = null!;
    public CameraController CameraController { get; set; } = null!;
    public InputController InputController { get; set; } = null!;
    public LevelController LevelController { get; set; } = null!;
    /// <summary>The scene's pool of flip-score texts, handed to the car.</summary>
    public IFlipScoreTexts? FlipTexts { get; set; }
    /// <summary>The tutorial's hints; they answer only the tutorial level's zones.</summary>
    public Tutorial.GameplayTutorialUI? GameplayTutorialUI { get; set; }

    // Hub controllers the scene builder hands in.
    public ConfigController ConfigController { get; set; } = null!;
    public UserController UserController { get; set; } = null!;
    public AudioController? AudioController { get; set; }
    public AnalyticsController? AnalyticsController { get; set; }
    public GarageController GarageController { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;
    public VibrationController? VibrationController { get; set; }
    /// <summary>Handed by the scene builder; a match under way turns the scene into the online race.</summary>
    public MatchMakingController? MatchMaking { get; set; }

    public Level? CurrentLevel { get; private set; }
    /// <summary>For the online race; the level flow neither sets nor raises them.</summary>
    public int MyOrder { get; private set; }
    public GameEvent<int> MyOrderChanged { get; } = new();

    public Car? Car => _car;
    public RacePhase Phase => _phase;
    /// <summary>From the tap to play (or the countdown's end) until the end page closes.</summary>
    public bool IsLevelStarted => _phase is RacePhase.Racing or RacePhase.Ending or RacePhase.Results or RacePhase.Paused;
    public int TotalGoldPicked => _totalGoldPicked;
    public int CarRotateCount => _carRotateCount;
    /// <summary>Engine seconds from the tap to play to the finish or wreck (or to now while racing).</summary>
    public float RaceSeconds => (_phase == RacePhase.Racing ? GameObject.Engine.Clock.Time : _levelEndedAt) - _levelStartedAt;

    private bool IsDevelopment => GamePlaySceneController != null && GamePlaySceneController.IsGamePlayDevelopment;

    protected override void Start()
    {
        Log.Info("GameplayController Start");
        InitCar();
        if (MatchMaking is { IsMatchUnderWay: true }) StartMatchRace(MatchMaking);
        else LoadLevel();

        InputController.OnTouch.Subscribe(OnTouch);
        InputController.OnFClicked.Subscribe(OnLevelFinished);
        MenuUI.TapToPlayClicked.Subscribe(OnTapToPlayClicked);
        UserController.OnSelectedCarUpdated.Subscribe(OnSelectedCarUpdated);
        WirePause();
    }

    protected override void OnDestroy()
    {
        MenuUI.TapToPlayClicked.Unsubscribe(OnTapToPlayClicked);
        InputController?.OnFClicked.Unsubscribe(OnLevelFinished);
        InputController?.OnTouch.Unsubscribe(OnTouch);
        CurrentLevel?.OnGoldPicked.Unsubscribe(OnGoldPicked);
        UserController?.OnSelectedCarUpdated.Unsubscribe(OnSelectedCarUpdated);
        UnwirePause();
        // Leaving the scene while paused must not leave the next scene's clock stopped.
        if (_phase == RacePhase.Paused) GameObject.Engine.Clock.TimeScale = _scaleBeforePause;
        GameObject.Engine.QuietHeap.Leave();
    }

    private void InitCar()
    {
        Log.Info("InitCar");
        int carId = IsDevelopment ? GamePlaySceneController.DevelopmentCarId : UserController.GetSelectedCarId();
        var template = GarageController.GetCarFromId(carId);
        var start = CarStartPosition.Position;
        _car = template.Instantiate(start);
        _car.FlipScoreTexts ??= FlipTexts;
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
        RaceOn(IsDevelopment ? FindPlacedLevel() : LevelController.LoadLevel(UserController.GetLevel(), _isWinLastLevel));
        _car?.Respawn();
    }

    /// <summary>The level now raced: its gold is counted.</summary>
    private void RaceOn(Level? level)
    {
        CurrentLevel?.OnGoldPicked.Unsubscribe(OnGoldPicked);
        CurrentLevel = level;
        level?.OnGoldPicked.Subscribe(OnGoldPicked);
        if (_car?.Feedback != null) _car.Feedback.Track = level?.Track;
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
        if (_phase != RacePhase.Menu || _car == null) return;
        _car.FreezeCar(false);
        EnterRacing();
    }

    private void EnterRacing()
    {
        Log.Info("StartLevel");
        // A level's tap to play keeps the collector out here; a match's countdown already has (entering again keeps that region).
        GameObject.Engine.QuietHeap.Enter(RaceHeapBytes);
        _phase = RacePhase.Racing;
        _totalGoldPicked = 0;
        _carRotateCount = 0;
        _levelStartedAt = GameObject.Engine.Clock.Time;
        SubscribeLevelEvents(_car!);
        _car!.StartCar();
        if (!IsOnline)
        {
            int level = IsDevelopment && GamePlaySceneController.PlacedLevel is int placed ? placed : UserController.GetLevel();
            GameplayUI.SetLevelText(level, level + 1);
        }
        else GameplayUI.SetMatchText();
        CurrentLevel?.StartMovingParts();
        GameplayUI.SetTarget(_car);
        GameplayUI.LevelStarting();
    }

    private void SubscribeLevelEvents(Car car)
    {
        car.OnLevelFinished.Subscribe(OnLevelFinished);
        car.OnCarExploded.Subscribe(OnLevelFailed);
    }

    private void UnsubscribeLevelEvents(Car? car)
    {
        if (car == null) return;
        car.OnLevelFinished.Unsubscribe(OnLevelFinished);
        car.OnCarExploded.Unsubscribe(OnLevelFailed);
    }

    private void OnTouch(bool isTouching)
    {
        if (!IsLevelStarted || _phase == RacePhase.Paused || _car == null) return;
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
        if (_phase != RacePhase.Racing) return;
        Log.Info("OnLevelFinished");
        _isWinLastLevel = true;
        EnterEnding(passed: true);
    }

    private void OnLevelFailed()
    {
        if (_phase != RacePhase.Racing) return;
        Log.Info("OnLevelFailed");
        VibrationController?.TriggerHaptic();
        _isWinLastLevel = false;
        EnterEnding(passed: false);
    }

    private void EnterEnding(bool passed)
    {
        _phase = RacePhase.Ending;
        GameObject.Engine.QuietHeap.Leave();
        _levelEndedAt = GameObject.Engine.Clock.Time;
        UnsubscribeLevelEvents(_car);
        _isLevelPassed = passed;
        CameraController.FollowCar(false);
        // The finish and the wreck come from contacts inside a physics step; the level save and the analytics
        // line write to disk, so they wait for the step to end.
        GameObject.Engine.AfterFixedStep(_settleLevel ??= SettleLevel);
    }

    private void SettleLevel()
    {
        if (IsOnline)
        {
            SettleMatchRace();
            return;
        }
        if (_isLevelPassed)
        {
            // The reward goes in with the level: the level's forced save takes both to the disk in one write,
            // so a kill on the end page never leaves the level advanced and the gold unpaid.
            UserController.SetGold(UserController.GetGold() + EndGamePage.Reward(_totalGoldPicked, _carRotateCount));
            LevelController.LevelPassed();
        }
        StartRoutine(ShowEndPage());
        if (CurrentLevel != null) AnalyticsController?.SendLevelEndEvent(CurrentLevel.Id, CurrentLevel.Version, _isLevelPassed);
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
        _phase = RacePhase.Results;
        int elapsed = (int)((GameObject.Engine.Clock.Time - _startTime) * 100f);
        EndGamePage.ShowEndGamePage(_isLevelPassed, UserController.GetLevel(), elapsed, _totalGoldPicked, _carRotateCount,
                                    _car?.CarId ?? 0, OnEndPageClosed);
    }

    private void OnEndPageClosed()
    {
        _isLevelPassed = false;
        _phase = RacePhase.Menu;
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
        UnsubscribeLevelEvents(_car);
        CameraController.FollowCar(false);
        CameraController.SetTarget(null);
        GameObject.Destroy(_car.GameObject);
    }

    private void OnCarDestroyed()
    {
        _car?.OnCarDestroyed.Unsubscribe(OnCarDestroyed);
        if (!_isChangingCar) return;
        InitCar();
        if (_phase == RacePhase.Racing) SubscribeLevelEvents(_car!);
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
