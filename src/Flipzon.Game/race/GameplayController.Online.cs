using System.Collections;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Race.Online;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The online race in "GameplayScene": the opponents' replayed cars beside the player's, the recorder on the
/// player's car, the countdown before any input, the live position, the finishing order and the hand-over to
/// the match's settlement.
/// Finishing order: an opponent that crossed the finish before the player ranks above; every opponent still
/// driving when the player crosses (or wrecked) ranks below. A wreck ends the player's match at once in last
/// place and sends the empty record, since a wrecked run is no run to race against.
/// </summary>
public partial class GameplayController
{
    /// <summary>Opponent paints, one per grid slot, none of them the player's white.</summary>
    public static readonly Color[] OpponentColors =
    [
        new(230, 80, 70), new(70, 150, 230), new(250, 200, 60), new(110, 200, 110),
        new(190, 110, 220), new(250, 140, 60), new(80, 210, 200),
    ];

    /// <summary>
    /// Each opponent drives a lane of its own further back on the road's depth (looks only: the physics is flat),
    /// so at the start the field stands side by side instead of stacked on the player's car, and no see-through
    /// ghost is drawn over it.
    /// </summary>
    public const float LaneSpacing = 0.11f;

    public static float OpponentLane(int slot) => -LaneSpacing * (slot % OpponentColors.Length + 1);

    /// <summary>Seconds between the match's end and the results.</summary>
    public const float ResultsDelay = 1f;

    private MatchMakingController? _match;
    private List<OpponentDTO> _opponentInfo = new();
    private Car[] _opponents = [];
    private int[] _opponentFinishStep = [];
    private bool[] _opponentFinished = [];
    private bool[] _opponentAhead = [];
    private int _opponentsFinished;
    private RecordController? _recorder;
    private int _playerSteps;
    private MatchOutcome? _outcome;

    public bool IsOnline => _match != null;
    public IReadOnlyList<Car> Opponents => _opponents;
    public IReadOnlyList<OpponentDTO> OpponentInfo => _opponentInfo;
    public RecordController? Recorder => _recorder;
    /// <summary>The player's finished (or wrecked) match; null while it runs.</summary>
    public MatchOutcome? Outcome => _outcome;
    /// <summary>Where the player goes once the match is over; the scene builder sets it.</summary>
    public string ReturnSceneName { get; set; } = SceneNames.GameplayScene;
    public SceneLoadingController? SceneLoadingController { get; set; }
    /// <summary>The page after the match; without one the match is settled at once, as without the video.</summary>
    public OnlineResultsPage? ResultsPage { get; set; }
    /// <summary>The flags of the opponents' name labels.</summary>
    public CountryFlagController? Flags { get; set; }
    public RankController? RankController { get; set; }

    private void StartMatchRace(MatchMakingController match)
    {
        Log.Info("StartMatchRace");
        _match = match;
        MenuUI.MenuUICanvas.Enabled = false;
        LevelController.DestroyPreviousLevel();
        RaceOn(match.IsPlayingTutorialLevel
            ? LevelController.LoadTutorialLevel(true)
            : LevelController.LoadLevel(match.LoadedLevelId, true));
        _car!.Respawn();
        _car.FreezeCar(true);
        SpawnOpponents(match.GetOpponents());
        _recorder = _car.GameObject.AddComponent<RecordController>();
        _recorder.SetTarget(_car);
        MyOrder = _opponents.Length + 1;
        EnterCountdown();
    }

    private void SpawnOpponents(List<OpponentDTO> info)
    {
        _opponentInfo = info;
        _opponents = new Car[info.Count];
        _opponentFinishStep = new int[info.Count];
        _opponentFinished = new bool[info.Count];
        _opponentAhead = new bool[info.Count];
        var start = CarStartPosition.Position;
        for (int i = 0; i < info.Count; i++)
        {
            var car = GarageController.GetCarFromId(info[i].carId)
                .Instantiate(new Vector3(start.X, start.Y, OpponentLane(i)), OpponentColors[i % OpponentColors.Length]);
            car.SetStartPosition(new Vector2(start.X, start.Y));
            car.InitOpponent(info[i].record, i, _car!);
            car.FreezeCar(true);
            if (car.Feedback != null) car.Feedback.Track = CurrentLevel?.Track;
            CarIndicator.Build(Flags).Init(car, _car, info[i].nickname ?? "", info[i].country ?? "");
            int slot = i;
            car.OnLevelFinished.Subscribe(() => OnOpponentFinished(slot));
            _opponents[i] = car;
        }
    }

    private void EnterCountdown()
    {
        _phase = RacePhase.Countdown;
        // The one collection that starts the quiet stretch falls under the countdown, not the race.
        GameObject.Engine.QuietHeap.Enter(RaceHeapBytes);
        StartRoutine(CountdownThenRace());
    }

    private IEnumerator CountdownThenRace()
    {
        yield return StartRace();
        // Every car starts in the same physics step, so the replays keep the recorded step numbers.
        foreach (var car in _opponents)
        {
            car.FreezeCar(false);
            car.StartCar();
        }
        _car!.FreezeCar(false);
        EnterRacing();
        GameplayUI.LivePosition.Bind(this, _opponents.Length + 1);
    }

    private void OnOpponentFinished(int slot)
    {
        if (_opponentFinished[slot]) return;
        _opponentFinished[slot] = true;
        _opponentFinishStep[slot] = _opponents[slot].FixedFrameCount - _opponents[slot].StartFrame;
        // Only a crossing while the player still races can put the opponent ahead.
        if (_phase != RacePhase.Racing) return;
        _opponentAhead[slot] = true;
        _opponentsFinished++;
    }

    /// <summary>Opponents that crossed in an earlier step than the player; one crossing in the same step ties and ranks below.</summary>
    private int CrossedBefore(int playerSteps)
    {
        int n = 0;
        for (int i = 0; i < _opponents.Length; i++)
            if (_opponentAhead[i] && _opponentFinishStep[i] < playerSteps) n++;
        return n;
    }

    /// <summary>1 + the opponents that crossed already + those still driving ahead along the track.</summary>
    private int LiveOrder()
    {
        float mine = _car!.Body.Position.X;
        int order = 1 + _opponentsFinished;
        for (int i = 0; i < _opponents.Length; i++)
        {
            if (_opponentFinished[i]) continue;
            var op = _opponents[i];
            if (!op.IsWrecked && op.Body.Position.X > mine) order++;
        }
        return order;
    }

    protected override void Update()
    {
        if (_match == null) return;
        // Opponents near the player's car fade so it stays readable.
        for (int i = 0; i < _opponents.Length; i++) _opponents[i].UpdateOpponentCarColor();
        if (_phase == RacePhase.Racing) SetMyOrder(LiveOrder());
    }

    private void SetMyOrder(int order)
    {
        if (order == MyOrder) return;
        MyOrder = order;
        MyOrderChanged.Invoke(order);
    }

    /// <summary>Right after the step that ended the player's race: the place, the record, then the results.</summary>
    private void SettleMatchRace()
    {
        var car = _car!;
        int participants = _opponents.Length + 1;
        int steps = car.FixedFrameCount - car.StartFrame;
        _playerSteps = steps;
        int order = _isLevelPassed ? 1 + CrossedBefore(steps) : participants;
        SetMyOrder(order);
        string record;
        if (_isLevelPassed)
        {
            _recorder!.OnFinishLineReached(car);
            record = _recorder.Record;
        }
        else record = RecordDTO.EmptyJson;
        int hundredths = StepsToHundredths(steps);
        _outcome = new MatchOutcome(order, participants, _isLevelPassed, hundredths, record, car.CarId, _match!.IsPractice);
        _match.OnMatchFinished(order, record, hundredths, car.CarId, participants, _isLevelPassed);
        GameplayUI.LevelFinished();
        GameplayUI.LivePosition.Unbind();
        StartRoutine(ShowMatchResults());
    }

    /// <summary>Race time of a car from its physics steps since the start, in hundredths of a second.</summary>
    public static int StepsToHundredths(int steps) => (int)(steps * (double)Flipzon.Engine.Core.GameClock.FixedDeltaTime * 100.0 + 1e-6);

    /// <summary>The opponent's finishing time in hundredths, or null while it drives (or never got there).</summary>
    public int? OpponentTime(int slot) =>
        slot >= 0 && slot < _opponents.Length && _opponentFinished[slot] ? StepsToHundredths(_opponentFinishStep[slot]) : null;

    private IEnumerator ShowMatchResults()
    {
        yield return new WaitForSeconds(ResultsDelay);
        AudioController?.StopMusic();
        _phase = RacePhase.Results;
        if (ResultsPage == null || RankController == null)
        {
            FinishMatch(false);
            yield break;
        }
        var rows = FinishingOrder();
        ResultsPage.Show(_match!.IsPractice ? OnlineResults.Practice(rows)
            : OnlineResults.ForMatch(rows, UserController.GetUserTrophy(), RankController), FinishMatch);
    }

    /// <summary>
    /// The racers as they finished: opponents that crossed before the player, the player, then the rest: those
    /// that crossed later by their time, those still driving by how far they got, the wrecked last. A wrecked
    /// player comes after them all.
    /// </summary>
    public List<OnlineResultRow> FinishingOrder()
    {
        var o = _outcome!.Value;
        int mySteps = _playerSteps;
        var ahead = new List<(int Step, int Slot)>();
        var behind = new List<(int Group, float Key, int Slot)>();
        for (int i = 0; i < _opponents.Length; i++)
        {
            if (o.Finished && _opponentAhead[i] && _opponentFinishStep[i] < mySteps) ahead.Add((_opponentFinishStep[i], i));
            else if (_opponentFinished[i]) behind.Add((0, _opponentFinishStep[i], i));
            else if (!_opponents[i].IsWrecked) behind.Add((1, -_opponents[i].Body.Position.X, i));
            else behind.Add((2, 0f, i));
        }
        ahead.Sort();
        behind.Sort();
        var rows = new List<OnlineResultRow>(_opponents.Length + 1);
        string nickname = UserController.GetNickname();
        var me = new OnlineResultRow(string.IsNullOrWhiteSpace(nickname) ? FindOpponentPopup.MyDefaultName : nickname,
            UserController.GetCountryCode(), o.CarId, o.Finished ? o.Hundredths : null, IsPlayer: true);
        foreach (var (_, slot) in ahead) rows.Add(Row(slot));
        if (o.Finished) rows.Add(me);
        foreach (var (_, _, slot) in behind) rows.Add(Row(slot));
        if (!o.Finished) rows.Add(me);
        return rows;
    }

    private OnlineResultRow Row(int slot)
    {
        var info = _opponentInfo[slot];
        return new OnlineResultRow(info.nickname ?? "", info.country ?? "", info.carId, OpponentTime(slot), IsPlayer: false,
                                   OpponentColors[slot % OpponentColors.Length]);
    }

    /// <summary>The results are done with: the match is settled and the player goes back.</summary>
    private void FinishMatch(bool isVideoWatched)
    {
        if (_match == null || _outcome is not { } o) return;
        var match = _match;
        _match = null;
        match.OnMatchEnded(o.Order, isVideoWatched, o.Record, o.Hundredths, o.CarId, o.Participants, isCompleted: o.Finished);
        if (SceneLoadingController != null) SceneLoadingController.OpenScene(ReturnSceneName);
        else GameObject.Engine.Scenes.LoadScene(ReturnSceneName);
    }
}

/// <summary>How the player's match ended: place among the participants, finished or wrecked, time, record.</summary>
public readonly record struct MatchOutcome(int Order, int Participants, bool Finished, int Hundredths, string Record, int CarId,
    bool IsPractice);
