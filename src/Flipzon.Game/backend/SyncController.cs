using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Serialization;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Services;

namespace Flipzon.Game.Backend;

/// <summary>
/// Gets every finished online match to the backend. A result is stored (with its hash) and flushed at the
/// finish, held back while its results page may still double its gold, and sent once the page is done with;
/// a game killed in between has it at the next start (sent as not doubled). The store is sent in one
/// match-complete request, and only the results a confirmed request carried leave it. Failures are retried
/// after 1, 2, 4… s. Results left from an earlier run go out once the player is logged in.
/// It lives with the hub: its retries and its request in flight outlive the race scene that ends a match.
/// </summary>
public class SyncController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;
    /// <summary>The install's salts and hash prefix; the built-in ones unless handed in.</summary>
    public BuildSettings Settings { get; set; } = new();

    public const string CollectionKey = "match_result_collection";
    public const string CollectionHashKey = "match_result_collection_hash";
    /// <summary>The one finished match whose results page is still open, not yet sent.</summary>
    public const string HeldResultKey = "match_result_held";
    public const string HeldResultHashKey = "match_result_held_hash";
    public const float FirstRetryWaitSeconds = 1f;

    public enum SyncState
    {
        /// <summary>Nothing in flight and no retry pending.</summary>
        Idle,
        /// <summary>One request in flight, carrying the oldest <see cref="_inFlight"/> results.</summary>
        Sending,
        /// <summary>The last request failed; a retry is due after the wait.</summary>
        Waiting,
    }

    private UserController _user = null!;
    private NetworkController _network = null!;
    private AnalyticsController? _analytics;
    private GiftController? _gifts;
    private MatchResultCollectionDTO _collection = new();
    private MatchResultSaveDTO? _held;
    private int _inFlight;
    private Routine? _retry;

    public SyncState State { get; private set; }

    /// <summary>Raised as results go out: the standings they change are out of date from here on.</summary>
    public GameEvent OnResultsSending { get; } = new();
    /// <summary>The server has every stored result and its totals are the game's now.</summary>
    public GameEvent OnResultsApplied { get; } = new();

    /// <summary>Seconds the next failed request waits before it is sent again.</summary>
    public float RetryWaitSeconds { get; private set; } = FirstRetryWaitSeconds;

    /// <summary>The results not yet confirmed by the backend, oldest first.</summary>
    public IReadOnlyList<MatchResultSaveDTO> StoredResults => _collection.MatchResults;

    /// <summary>Takes what it works with and loads the store; must run once before the first <see cref="SyncMatchResult"/>.</summary>
    public void Init(UserController user, NetworkController network, AnalyticsController? analytics, GiftController? gifts)
    {
        _user = user;
        _network = network;
        _analytics = analytics;
        _gifts = gifts;
        _collection = Load();
        // A match held by a run that ended on its results page: it never got its video, so it goes as it is.
        if (LoadHeld() is { } held)
        {
            _collection.MatchResults.Add(held);
            Save();
        }
        _user.OnLoginSuccess.Subscribe(OnLoggedIn);
    }

    protected override void OnDestroy() => _user?.OnLoginSuccess.Unsubscribe(OnLoggedIn);

    private bool IsIntact(string text, string hashKey) =>
        string.Equals(Prefs.GetString(hashKey), HashStringHelper.GetSha256Hash(text, Settings.SaveSalt, Settings.HashPrefix), StringComparison.Ordinal);

    private MatchResultSaveDTO? LoadHeld()
    {
        if (!Prefs.HasKey(HeldResultKey)) return null;
        string text = Prefs.GetString(HeldResultKey);
        if (!IsIntact(text, HeldResultHashKey)) return null;
        try
        {
            var held = JsonRecord.FromJson<MatchResultSaveDTO>(text);
            if (held == null) return null;
            held.Record ??= "";
            held.Level ??= new LevelDTO();
            return held;
        }
        catch (JsonRecordException e)
        {
            Log.Warning("The held match result is not a readable record; dropped: " + e.Message);
            return null;
        }
    }

    private MatchResultCollectionDTO Load()
    {
        if (!Prefs.HasKey(CollectionKey)) return new MatchResultCollectionDTO();
        string text = Prefs.GetString(CollectionKey);
        if (Prefs.HasKey(CollectionHashKey))
        {
            // Edited outside the game: dropped without a word, overwritten by the next save.
            if (!IsIntact(text, CollectionHashKey)) return new MatchResultCollectionDTO();
            return Parse(text);
        }
        // Written by an earlier version: enciphered, without a hash.
        if (!EncryptionHelper.TryDecrypt(text, out string plain, Settings))
        {
            Log.Warning("The stored match results cannot be deciphered; starting with none.");
            return new MatchResultCollectionDTO();
        }
        return Parse(plain);
    }

    private static MatchResultCollectionDTO Parse(string json)
    {
        try
        {
            var collection = JsonRecord.FromJson<MatchResultCollectionDTO>(json) ?? new MatchResultCollectionDTO();
            collection.MatchResults ??= new List<MatchResultSaveDTO>();
            collection.MatchResults.RemoveAll(r => r == null);
            foreach (var r in collection.MatchResults)
            {
                r.Record ??= "";
                r.Level ??= new LevelDTO();
            }
            return collection;
        }
        catch (JsonRecordException e)
        {
            Log.Warning("The stored match results are not a readable record; starting with none: " + e.Message);
            return new MatchResultCollectionDTO();
        }
    }

    /// <summary>
    /// Keeps a match at its finish, before its results page has settled whether the video doubled its gold:
    /// on disk at once, sent by <see cref="SyncMatchResult"/>, or by the next start if the game dies first.
    /// Call it right after the physics step that ended the race, never inside it: it flushes the store.
    /// </summary>
    public void HoldMatchResult(int myOrder, string record, LevelDTO level, bool isCompleted, int time, int carId, int participantCount)
    {
        // One match at a time; one still held was never settled, so it goes as it is.
        if (_held != null) _collection.MatchResults.Add(_held);
        _held = Result(myOrder, false, record, level, isCompleted, time, carId, participantCount);
        Save();
    }

    /// <summary>
    /// Stores one finished match (in place of the one held at its finish) and sends the store. The store is
    /// flushed here, outside any physics step: the result must survive the game being killed right after.
    /// </summary>
    public void SyncMatchResult(int myOrder, bool isVideoWatched, string record, LevelDTO level, bool isCompleted, int time,
        int carId, int participantCount)
    {
        _held = null;
        _collection.MatchResults.Add(Result(myOrder, isVideoWatched, record, level, isCompleted, time, carId, participantCount));
        Save();
        SendMatchCompleteRequest();
    }

    private static MatchResultSaveDTO Result(int myOrder, bool isVideoWatched, string record, LevelDTO level, bool isCompleted,
        int time, int carId, int participantCount) => new()
        {
            MyOrder = myOrder,
            IsVideoWatched = isVideoWatched,
            Record = record ?? "",
            Level = new LevelDTO { id = level?.id ?? 0, version = level?.version ?? 0 },
            IsCompleted = isCompleted,
            Time = time,
            CarId = carId,
            ParticipantCount = participantCount,
            IsDailyGoldLimitReached = false,
        };

    /// <summary>
    /// Sends every stored result. With a request already in flight nothing is sent now: its reply sends what
    /// arrived meanwhile, so two replies never race for the one completion slot of the endpoint.
    /// </summary>
    public void SendMatchCompleteRequest()
    {
        if (State == SyncState.Sending) return;
        if (_retry != null)
        {
            StopRoutine(_retry);
            _retry = null;
        }
        int count = _collection.MatchResults.Count;
        if (count == 0)
        {
            State = SyncState.Idle;
            return;
        }

        var results = new MatchResultDTO[count];
        for (int i = 0; i < count; i++) results[i] = _collection.MatchResults[i].ToRequest();
        _analytics?.SendMatchCompleteRequestStatusEvent(count);
        _inFlight = count;
        State = SyncState.Sending;
        OnResultsSending.Invoke();
        _network.MatchCompleteRequest(results, OnMatchCompleteResponse);
    }

    private void OnMatchCompleteResponse(MatchCompleteResponseDTO reply)
    {
        if (State != SyncState.Sending) return;
        if (!reply.success)
        {
            Log.Info("Fail Response: SyncMatchResult");
            State = SyncState.Waiting;
            float wait = RetryWaitSeconds;
            RetryWaitSeconds *= 2f;
            _retry = StartRoutine(RetryAfter(wait));
            return;
        }

        // Only what this request carried is confirmed; results finished while it was in flight stay.
        _collection.MatchResults.RemoveRange(0, Math.Min(_inFlight, _collection.MatchResults.Count));
        _inFlight = 0;
        Save();
        RetryWaitSeconds = FirstRetryWaitSeconds;
        State = SyncState.Idle;

        if (_collection.MatchResults.Count > 0)
        {
            // The server's totals do not count those yet: keep the local ones until they are confirmed too.
            SendMatchCompleteRequest();
            return;
        }
        _user.SetUserTrophy(reply.trophy);
        _user.SetGold(reply.gold);
        _gifts?.SetCrownLevel(reply.crownLevel);
        OnResultsApplied.Invoke();
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _retry = null;
        SendMatchCompleteRequest();
    }

    // A login also cuts short a retry's wait: the failure may have been the missing session.
    private void OnLoggedIn()
    {
        if (State != SyncState.Sending) SendMatchCompleteRequest();
    }

    // Both keys in one flush, so a kill leaves a held match either held or stored, never both or neither.
    // An empty store leaves no keys behind.
    private void Save()
    {
        if (_collection.MatchResults.Count == 0) Delete(CollectionKey, CollectionHashKey);
        else Write(CollectionKey, CollectionHashKey, JsonRecord.ToJson(_collection));
        if (_held == null) Delete(HeldResultKey, HeldResultHashKey);
        else Write(HeldResultKey, HeldResultHashKey, JsonRecord.ToJson(_held));
        Prefs.Flush();
    }

    private void Write(string key, string hashKey, string json)
    {
        Prefs.SetString(key, json);
        Prefs.SetString(hashKey, HashStringHelper.GetSha256Hash(json, Settings.SaveSalt, Settings.HashPrefix));
    }

    private void Delete(string key, string hashKey)
    {
        Prefs.DeleteKey(key);
        Prefs.DeleteKey(hashKey);
    }
}
