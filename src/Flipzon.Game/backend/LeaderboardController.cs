using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.Player;

namespace Flipzon.Game.Backend;

/// <summary>
/// The global and country trophy boards of the current period: fetched from the leaderboard host, the
/// player's own row merged in at the place their trophies earn, further ranges fetched on demand. It lives
/// with the menu scene; the popup reads it and clears it when it closes.
/// </summary>
public class LeaderboardController : Component
{
    public const float FirstRetryWaitSeconds = 1f;
    /// <summary>The most rows one range request may ask for; the server refuses larger ranges.</summary>
    public const int MaxRangeRows = 100;
    /// <summary>Ranks beyond this are no board's: a request for them is cut here.</summary>
    public const int MaxRank = 10_000_000;
    /// <summary>What a paged row of the player's own shows when it cannot be placed.</summary>
    public const string HiddenOwnNickname = "Guest38532";

    private readonly LeaderboardBoard _global = new();
    private readonly LeaderboardBoard _local = new();
    private bool _isPaging;
    private float _retryWait = FirstRetryWaitSeconds;
    private int _endTimestamp;
    private int _serverTimeDelta;
    private Routine? _retry;
    private bool _askedWithUnsent;
    private bool _awaiting;

    public NetworkController NetworkController { get; set; } = null!;
    public UserController UserController { get; set; } = null!;
    /// <summary>The match-result sync: the boards are cleared whenever it sends results, since they change the standings.</summary>
    public SyncController? Sync { get; set; }
    /// <summary>
    /// True while finished matches are still on their way to the backend (the sync's store or its request in flight):
    /// a board read then may not have them yet, so its trophy count does not replace the player's.
    /// </summary>
    public Func<bool>? HasUnsentResults { get; set; }
    /// <summary>The device clock; the remaining time is counted on the server's clock through the delta.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool CurrentLeaderboardAvailable { get; private set; }
    public bool IsPaging => _isPaging;
    public float RetryWaitSeconds => _retryWait;
    public int MinReceivedGlobalOrder => _global.MinOrder;
    public int MaxReceivedGlobalOrder => _global.MaxOrder;
    public int MinReceivedLocalOrder => _local.MinOrder;
    public int MaxReceivedLocalOrder => _local.MaxOrder;
    public int MyGlobalOrder => _global.MyOrder;
    public int MyLocalOrder => _local.MyOrder;
    /// <summary>Raised when either board gained rows (the current boards or a range) or both were cleared.</summary>
    public event Action? OnBoardChanged;

    public LeaderboardBoard GlobalBoard => _global;
    public LeaderboardBoard LocalBoard => _local;

    protected override void Start()
    {
        _global.Clear();
        _local.Clear();
        Sync?.OnResultsSending.Subscribe(ClearLeaderboard);
    }

    protected override void OnDestroy() => Sync?.OnResultsSending.Unsubscribe(ClearLeaderboard);

    private int DeviceNow => (int)Clock.GetUtcNow().ToUnixTimeSeconds();

    public void GetCurrentLeaderboard()
    {
        _askedWithUnsent = HasUnsentResults?.Invoke() == true;
        _awaiting = true;
        NetworkController.GetMainPageRequest(OnMainPageReply);
    }

    public void OnMainPageReply(GetMainPageResponseDTO reply)
    {
        // The endpoint keeps one reply slot: a reply to an earlier request can arrive after this one was answered.
        if (!_awaiting)
        {
            Log.Info("A leaderboard reply came when none was awaited; left out.");
            return;
        }
        _awaiting = false;
        if (!reply.success)
        {
            float wait = _retryWait;
            _retryWait *= 2f;
            Log.Warning($"The current leaderboard did not come; asking again in {wait} s.");
            if (_retry != null) StopRoutine(_retry);
            _retry = StartRoutine(RetryAfter(wait));
            return;
        }
        _retryWait = FirstRetryWaitSeconds;
        int trophy = reply.myTrophy;
        if (_askedWithUnsent || HasUnsentResults?.Invoke() == true)
        {
            // The player's own count is newer than the server's: it places the player and stays.
            trophy = UserController.GetUserTrophy();
            Log.Info($"Leaderboard read while results are unsent: the player is placed at {trophy} trophies, not the server's {reply.myTrophy}.");
        }
        else UserController.SetUserTrophy(trophy);
        _endTimestamp = reply.endDate;
        _serverTimeDelta = DeviceNow - reply.serverTime;
        var me = Me(trophy);
        _global.Merge(reply.leaderboard, me);
        _local.Merge(reply.countryLeaderboard, me);
        CurrentLeaderboardAvailable = true;
        OnBoardChanged?.Invoke();
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _retry = null;
        GetCurrentLeaderboard();
    }

    private LeaderboardBoard.Own Me(int trophy) =>
        new(UserController.GetUserId(), UserController.GetNickname(), UserController.GetCountryCode(), trophy);

    public void GetMoreGlobalLeaderboard(int first, int last) => GetMore(true, first, last);

    public void GetMoreLocalLeaderboard(int first, int last) => GetMore(false, first, last);

    private void GetMore(bool isGlobal, int first, int last)
    {
        if (_isPaging) return;
        if (!ClampRange(ref first, ref last)) return;
        _isPaging = true;
        var board = isGlobal ? _global : _local;
        NetworkController.GetLeaderboardRequest(isGlobal, first, last, reply =>
        {
            _isPaging = false;
            if (!reply.success)
            {
                Log.Warning($"Leaderboard ranks {first}-{last} did not come.");
                board.Failed(first, last);
                return;
            }
            board.AddRange(reply.leaderboard, UserController.GetUserId(), first, last);
            OnBoardChanged?.Invoke();
        });
    }

    /// <summary>Cuts a range to what the server serves; false (with a log line) when nothing of it is a rank.</summary>
    public static bool ClampRange(ref int first, ref int last)
    {
        int askedFirst = first, askedLast = last;
        if (last < 1 || first > MaxRank || last < first)
        {
            Log.Warning($"Leaderboard range {askedFirst}-{askedLast} holds no ranks; not asked.");
            return false;
        }
        first = Math.Max(1, first);
        last = Math.Min(Math.Min(last, MaxRank), first + MaxRangeRows - 1);
        if (first != askedFirst || last != askedLast)
            Log.Warning($"Leaderboard range {askedFirst}-{askedLast} cut to {first}-{last}.");
        return true;
    }

    public int GetGlobalLeaderboardCount() => _global.Count;

    public int GetLocalLeaderboardCount() => _local.Count;

    /// <summary>The row at that rank; the rank must be held.</summary>
    public LeaderboardPlayer GetGlobalPlayer(int order) => _global.Get(order) ?? throw new KeyNotFoundException($"Global rank {order} is not held.");

    public LeaderboardPlayer? GetLocalPlayer(int order) => _local.Get(order);

    public TimeSpan GetLeaderboardRemainingTime() => TimeSpan.FromSeconds((long)_serverTimeDelta + _endTimestamp - DeviceNow);

    /// <summary>The player's standing as the game shows it: both ranks and the tournament crowns.</summary>
    public string BoardLine(int crowns) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"board global={MyGlobalOrder} local={MyLocalOrder} crowns={crowns}");

    public void ClearLeaderboard()
    {
        CurrentLeaderboardAvailable = false;
        _global.Clear();
        _local.Clear();
        OnBoardChanged?.Invoke();
    }
}
