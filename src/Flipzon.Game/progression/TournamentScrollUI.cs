using System.Collections;
using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Engine.UI;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// The weekly tournament tab: joins or fetches the tournament as its state asks, then shows one view: none
/// running, the running group's standings, or the finished group's standings with the claim offer.
/// </summary>
public class TournamentScrollUI : Component
{
    public const float RowHeight = 30f;
    public const string NoTournamentText = "No Active Tournament!";
    public const string CompletedText = "Tournament completed!";

    /// <summary>The first wait before a failed join is tried again; it doubles with each failure.</summary>
    public const float FirstJoinRetrySeconds = 1f;

    public enum View { Loading, NoTournament, Active, Finished }

    private int _myOrder;
    private float _joinWait = FirstJoinRetrySeconds;
    private float _pendingWait;
    private bool _joinDue;
    private Routine? _joinRetry;
    private bool _claimPressed;
    private bool _timeRunning;
    // The clock line is refreshed once a second from Update (a routine would make a wait object every second);
    // Update stops while the panel is disabled and the line is refreshed at once when it is enabled again.
    private float _nextTimeAt;
    private readonly List<TournamentItem> _rows = new();

    public CanvasGroup CanvasGroup { get; set; } = null!;
    public Func<Transform, TournamentItem> TournamentItem { get; set; } = null!;
    public UIRect ContentParent { get; set; } = null!;
    public GameObject ScrollRect { get; set; } = null!;
    public UIRect ClaimContentParent { get; set; } = null!;
    public GameObject ClaimScrollRect { get; set; } = null!;
    public GameObject Preloader { get; set; } = null!;
    public Text EndTimeText { get; set; } = null!;
    public Text ClaimRewardText { get; set; } = null!;
    public GameObject ClaimParent { get; set; } = null!;
    public GameObject NextParent { get; set; } = null!;

    public TournamentController Tournament { get; set; } = null!;
    public UserController UserController { get; set; } = null!;
    /// <summary>Told when the claim paid gold, with the amount; the coins it flies unfreeze the gold shown when they land.</summary>
    public Action<int>? OnClaimed { get; set; }
    /// <summary>
    /// Freezes the gold shown while the claim is under way: the reply raises the gold before the coins fly, and a
    /// live counter would jump to the new total and then count the reward up a second time.
    /// </summary>
    public Action<bool>? FreezeGold { get; set; }

    public View Current { get; private set; } = View.Loading;
    /// <summary>The player's place in the shown standings; 0 when the player is not listed in them.</summary>
    public int MyOrder => _myOrder;
    public IReadOnlyList<TournamentItem> Rows => _rows;

    protected override void Start()
    {
        Tournament.NextCompetitorPoint = 0;
        Tournament.MyPoint = 0;
        Preloader.SetActive(true);
        string active = Tournament.ActiveTournamentId, joined = UserController.GetLastJoinedTournamentId();
        if (string.IsNullOrEmpty(active)) Enter(View.NoTournament);
        else if (string.IsNullOrEmpty(joined)) Join();
        else if (joined != active) Tournament.GetTournament(joined, UserController.GetLastJoinedTournamentGroupId(), () => Enter(View.Finished));
        else Tournament.GetTournament(joined, UserController.GetLastJoinedTournamentGroupId(), () => Enter(View.Active));
    }

    private void Join() => Tournament.JoinActiveTournament(() => Enter(View.Active));

    private bool Alive => GameObject != null && !GameObject.IsDestroyed;

    /// <summary>The one place a view is entered.</summary>
    private void Enter(View view)
    {
        if (!Alive) return;
        bool joined = !string.IsNullOrEmpty(UserController.GetLastJoinedTournamentId());
        if (view is View.Active or View.Finished && !joined)
        {
            // Asked again after a doubling wait: a backend that refuses at once would otherwise be asked without pause.
            RetryJoin();
            return;
        }
        var board = Tournament.GetTournamentLeaderboard();
        if (view is View.Active or View.Finished && board.Count == 0) view = View.NoTournament;
        Current = view;
        Preloader.SetActive(false);
        switch (view)
        {
            case View.NoTournament:
                EndTimeText.Value = NoTournamentText;
                ClaimParent.SetActive(false);
                NextParent.SetActive(false);
                break;
            case View.Active:
                ScrollRect.SetActive(true);
                ClaimScrollRect.SetActive(false);
                ClaimParent.SetActive(false);
                NextParent.SetActive(false);
                _timeRunning = true;
                RefreshTime();
                Build(ContentParent, board);
                break;
            case View.Finished:
                ScrollRect.SetActive(false);
                ClaimScrollRect.SetActive(true);
                EndTimeText.Value = CompletedText;
                Build(ClaimContentParent, board);
                bool paid = _myOrder >= 1 && _myOrder <= 10;
                ClaimParent.SetActive(paid);
                NextParent.SetActive(!paid);
                if (paid) ClaimRewardText.Value = TournamentController.GetReward(_myOrder).ToString(CultureInfo.InvariantCulture);
                break;
        }
    }

    private void Build(UIRect content, IReadOnlyList<TournamentLeaderboardDTO> board)
    {
        foreach (var row in _rows) GameObject.Destroy(row.GameObject);
        _rows.Clear();
        // A player missing from the standings has no place: no claim offer for a place the board never gave.
        _myOrder = 0;
        string me = UserController.GetUserId();
        for (int i = 0; i < board.Count; i++)
        {
            var entry = board[i];
            var row = TournamentItem(content.Transform);
            row.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -RowHeight * i - 1f);
            bool isMe = entry.userId == me;
            if (isMe)
            {
                _myOrder = i + 1;
                Tournament.MyPoint = entry.earnedCrown;
                if (_myOrder > 1) Tournament.NextCompetitorPoint = board[i - 1].earnedCrown;
            }
            row.Init(i + 1, entry.earnedCrown, entry.nickname, isMe);
            _rows.Add(row);
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, RowHeight * board.Count);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, ScrollFor(_myOrder, board.Count));
    }

    /// <summary>The content position that centres the player's row where the list allows.</summary>
    public static float ScrollFor(int myOrder, int count) => Math.Clamp(myOrder, 5, Math.Max(5, count - 4)) * RowHeight - 150f;

    private void RetryJoin()
    {
        _pendingWait = _joinWait;
        _joinWait *= 2f;
        Log.Warning($"No tournament joined; joining again in {_pendingWait} s.");
        _joinDue = true;
        _joinRetry = StartRoutine(JoinAfter(_pendingWait));
    }

    private IEnumerator JoinAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _joinRetry = null;
        _joinDue = false;
        Join();
    }

    private void RefreshTime()
    {
        EndTimeText.Value = Tournament.GetTournamentLeftPrettyTime();
        _nextTimeAt = GameObject.Engine.Clock.Time + 1f;
    }

    protected override void Update()
    {
        if (_timeRunning && GameObject.Engine.Clock.Time >= _nextTimeAt) RefreshTime();
    }

    protected override void OnEnable()
    {
        if (_timeRunning) RefreshTime();
        if (_joinDue && _joinRetry == null) _joinRetry = StartRoutine(JoinAfter(_pendingWait));
    }

    protected override void OnDisable()
    {
        if (_joinRetry != null) StopRoutine(_joinRetry);
        _joinRetry = null;
    }

    public void OnClaimButtonClicked()
    {
        if (_claimPressed) return;
        _claimPressed = true;
        CanvasGroup.Interactable = false;
        Preloader.SetActive(true);
        FreezeGold?.Invoke(true);
        Tournament.ClaimTournament(reward =>
        {
            if (!Alive)
            {
                FreezeGold?.Invoke(false);
                return;
            }
            CanvasGroup.Interactable = true;
            if (reward > 0 && OnClaimed != null) OnClaimed(reward);
            else FreezeGold?.Invoke(false);
            ClaimParent.SetActive(false);
            Join();
        });
    }
}
