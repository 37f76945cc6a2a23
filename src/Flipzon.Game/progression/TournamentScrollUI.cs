using System.Collections;
using System.Globalization;
using Flipzon.Engine.Core;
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

    public enum View { Loading, NoTournament, Active, Finished }

    private int _myOrder = 1;
    private bool _claimPressed;
    private bool _timeRunning;
    private Routine? _timeRoutine;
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
    /// <summary>Told when the claim paid gold, with the amount.</summary>
    public Action<int>? OnClaimed { get; set; }

    public View Current { get; private set; } = View.Loading;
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
            Join();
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
                RestartTime();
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
        _myOrder = 1;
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

    private void RestartTime()
    {
        if (_timeRoutine != null) StopRoutine(_timeRoutine);
        _timeRoutine = StartRoutine(TimeRoutine());
    }

    private IEnumerator TimeRoutine()
    {
        while (true)
        {
            EndTimeText.Value = Tournament.GetTournamentLeftPrettyTime();
            yield return new WaitForSeconds(1f);
        }
    }

    protected override void OnEnable()
    {
        if (_timeRunning) RestartTime();
    }

    protected override void OnDisable()
    {
        if (_timeRoutine != null) StopRoutine(_timeRoutine);
        _timeRoutine = null;
    }

    public void OnClaimButtonClicked()
    {
        if (_claimPressed) return;
        _claimPressed = true;
        CanvasGroup.Interactable = false;
        Preloader.SetActive(true);
        Tournament.ClaimTournament(reward =>
        {
            if (!Alive) return;
            CanvasGroup.Interactable = true;
            if (reward > 0) OnClaimed?.Invoke(reward);
            ClaimParent.SetActive(false);
            Join();
        });
    }
}
