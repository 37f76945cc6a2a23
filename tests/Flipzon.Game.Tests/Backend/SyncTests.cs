using System.Text.Json;
using Flipzon.Engine.Serialization;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>
/// The match-result sync of a launched game against a fake backend whose match-complete answers the test
/// scripts: a failure, a success with totals, or a success held back until the test lets it go.
/// </summary>
public class SyncTests : IDisposable
{
    private readonly FakeBackend _server;
    private readonly Queue<Func<FakeAnswer>> _answers = new();
    private readonly object _lock = new();
    private BackendGame _client = null!;

    public SyncTests()
    {
        _server = new FakeBackend(request =>
        {
            if (request.Path.EndsWith("/login")) return LoginReply;
            Func<FakeAnswer>? next;
            lock (_lock) _answers.TryDequeue(out next);
            return next?.Invoke() ?? Fail;
        });
    }

    public void Dispose()
    {
        _client?.Dispose();
        _server.Dispose();
    }

    private static readonly FakeAnswer Fail = FakeAnswer.Json(500, "");
    private static readonly FakeAnswer LoginReply = FakeAnswer.Json(200, "{\"success\":true,\"jwt\":\"t\",\"trophy\":70,\"gold\":900,\"country\":\"de\"}");

    private static FakeAnswer Totals(int trophy, int gold, int crownLevel)
    {
        string body = $"{{\"salt\":\"9\",\"success\":true,\"trophy\":{trophy},\"gold\":{gold},\"crownLevel\":{crownLevel}}}";
        return FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, "9" + UserController.UnregisteredUserId));
    }

    private void Then(Func<FakeAnswer> answer)
    {
        lock (_lock) _answers.Enqueue(answer);
    }

    private void Then(FakeAnswer answer) => Then(() => answer);

    private BackendGame Boot(Action<HeadlessGame>? seed = null) => _client = new BackendGame(_server.Url, seed ?? (_ => { }));

    private SyncController Sync => _client.Game.Hub.SyncController;

    private static void Finish(SyncController sync, int order, int time) =>
        sync.SyncMatchResult(order, false, "rec" + time, new LevelDTO { id = 3, version = 1 }, true, time, 2, 4);

    private List<CapturedRequest> MatchCompletes => _server.Requests.Where(r => r.Path.EndsWith("/match-complete")).ToList();

    /// <summary>The (order, time) pairs one match-complete request carried.</summary>
    private static (int, int)[] Carried(CapturedRequest request)
    {
        using var doc = JsonDocument.Parse(request.BodyText);
        return doc.RootElement.GetProperty("result").EnumerateArray()
            .Select(r => (r.GetProperty("order").GetInt32(), r.GetProperty("time").GetInt32())).ToArray();
    }

    private static (int, int)[] Stored(SyncController sync) => sync.StoredResults.Select(r => (r.MyOrder, r.Time)).ToArray();

    private void WaitForRequests(int count) => _client.RunUntil(() => MatchCompletes.Count >= count);

    [Fact]
    public void AResultIsOnDiskWithItsHashBeforeAnythingIsSentInTheStoredKeyOrder()
    {
        Boot();
        Finish(Sync, 2, 1234);

        string json = _client.Game.DiskString(SyncController.CollectionKey)!;
        Assert.Equal("{\"MatchResults\":[{\"MyOrder\":2,\"IsVideoWatched\":false,\"Record\":\"rec1234\",\"Level\":{\"id\":3,\"version\":1},"
            + "\"IsCompleted\":true,\"Time\":1234,\"CarId\":2,\"ParticipantCount\":4,\"IsDailyGoldLimitReached\":false}]}", json);
        Assert.Equal(HashStringHelper.GetSha256Hash(json, new BuildSettings().SaveSalt), _client.Game.DiskString(SyncController.CollectionHashKey));
    }

    [Fact]
    public void FailuresAreRetriedAfterOneThenTwoSecondsAndTwoOfflineMatchesGoTogetherOldestFirst()
    {
        Boot();
        Finish(Sync, 3, 500);
        // From each failure taken in to the request sent again, on the engine clock: the way to the fake and back
        // runs on the wall clock, which a loaded machine stretches, so arrivals there are no measure of the wait.
        var waits = new List<double>();
        double failedAt = 0;
        var state = Sync.State;
        _client.RunUntil(() =>
        {
            double now = _client.Game.Engine.Clock.UnscaledTime;
            if (state == SyncController.SyncState.Sending && Sync.State == SyncController.SyncState.Waiting) failedAt = now;
            if (state == SyncController.SyncState.Waiting && Sync.State == SyncController.SyncState.Sending) waits.Add(now - failedAt);
            state = Sync.State;
            return waits.Count == 2;
        });
        WaitForRequests(3);
        Assert.InRange(waits[0], 0.9, 1.5);
        Assert.InRange(waits[1], 1.9, 2.5);
        Assert.All(MatchCompletes, r => Assert.Equal([(3, 500)], Carried(r)));

        // A match finished during the wait goes out at once, with the one before it.
        _client.RunUntil(() => Sync.State == SyncController.SyncState.Waiting);
        Then(Totals(30, 1200, 4));
        Finish(Sync, 1, 600);
        WaitForRequests(4);
        Assert.Equal([(3, 500), (1, 600)], Carried(MatchCompletes[3]));
        Assert.Contains("matchCompleteRequestStatus {\"count\":2}", new EventLogs(_client.Game.DataFolder).Social);

        _client.RunUntil(() => Sync.State == SyncController.SyncState.Idle);
        Assert.Empty(Sync.StoredResults);
        Assert.Equal(SyncController.FirstRetryWaitSeconds, Sync.RetryWaitSeconds);
        Assert.Equal((30, 1200, 4), (_client.User.GetUserTrophy(), _client.User.GetGold(), _client.Game.Hub.GiftController.CrownLevel));
        Assert.Null(_client.Game.DiskString(SyncController.CollectionKey));
        Assert.Null(_client.Game.DiskString(SyncController.CollectionHashKey));
    }

    [Fact]
    public void SettledResultsBringTheJoinedTournamentsStandingsAgainSoItsCrownsAreTheServers()
    {
        Boot();
        var hub = _client.Game.Hub;
        // Joined while the result was still being verified: the join's standings held the crowns from before it.
        hub.UserController.SetLastJoinedTournamentId("T1", "T1-1");
        hub.TournamentController.SetActiveTournament("T1");
        hub.TournamentController.MyPoint = 0;
        string me = hub.UserController.GetUserId();
        string standings = "{\"salt\":\"9\",\"success\":true,\"tournamentId\":\"T1\",\"groupId\":\"T1-1\",\"endDate\":2000000000," +
                           "\"leaderboard\":[{\"tournamentId\":\"T1\",\"groupId\":\"T1-1\",\"userId\":\"" + me +
                           "\",\"nickname\":\"Me\",\"country\":\"de\",\"earnedCrown\":3}]}";
        Then(Totals(90, 950, 3));
        Then(FakeAnswer.Json(200, standings, HashStringHelper.GetSha256Hash(standings, "9" + me)));
        Finish(Sync, 1, 500);

        _client.RunUntil(() => hub.TournamentController.MyPoint == 3);
        var asked = Assert.Single(_server.Requests, r => r.Path.EndsWith("/get-tournament"));
        Assert.Contains("T1-1", asked.BodyText);
        // Asked once the result was settled, not before.
        var paths = _server.Requests.Select(r => r.Path).ToList();
        Assert.True(paths.FindIndex(p => p.EndsWith("/match-complete")) < paths.FindIndex(p => p.EndsWith("/get-tournament")));
    }

    [Fact]
    public void AResultFinishedWhileARequestIsInFlightIsSentNextNotDropped()
    {
        Boot();
        var release = new ManualResetEventSlim();
        Then(() => { release.Wait(TimeSpan.FromSeconds(20)); return Totals(20, 100, 3); });
        Then(Totals(10, 150, 3));

        Finish(Sync, 1, 700);
        WaitForRequests(1);
        Finish(Sync, 2, 800);
        _client.Game.Frames(5);
        Assert.Single(MatchCompletes); // never two in flight for the one reply slot
        release.Set();

        WaitForRequests(2);
        Assert.Equal([(2, 800)], Carried(MatchCompletes[1]));
        _client.RunUntil(() => Sync.StoredResults.Count == 0);
        // Totals are taken once nothing unconfirmed is left: the last reply's.
        Assert.Equal((10, 150), (_client.User.GetUserTrophy(), _client.User.GetGold()));
    }

    [Fact]
    public void AHeldBackSuccessKeepsTheResultFinishedMeanwhileOnDiskUntilItIsConfirmed()
    {
        Boot();
        var release = new ManualResetEventSlim();
        Then(() => { release.Wait(TimeSpan.FromSeconds(20)); return Totals(20, 100, 3); });

        Finish(Sync, 1, 700);
        WaitForRequests(1);
        Finish(Sync, 2, 800);
        release.Set();
        WaitForRequests(2); // the second request fails: no answer is queued for it
        _client.RunUntil(() => Sync.State == SyncController.SyncState.Waiting);

        Assert.Equal([(2, 800)], Stored(Sync));
        var disk = JsonRecord.FromJson<MatchResultCollectionDTO>(_client.Game.DiskString(SyncController.CollectionKey)!);
        Assert.Equal([800], disk.MatchResults.Select(r => r.Time));
    }

    [Fact]
    public void ResultsLeftByAnEarlierRunWaitForTheLoginAndThenGoOut()
    {
        Boot();
        Finish(Sync, 4, 900);
        WaitForRequests(1);
        string folder = _client.Game.DataFolder;
        _client.Game.Quit();

        var restarted = BackendGame.Restart(_server.Url, folder);
        _client = restarted;
        restarted.Game.Run(3f);
        Assert.Single(MatchCompletes);
        Assert.Equal([(4, 900)], Stored(Sync));

        Then(Totals(0, 880, 0));
        bool loggedIn = false;
        restarted.User.Login(ok => loggedIn = ok);
        restarted.RunUntil(() => loggedIn && Sync.StoredResults.Count == 0);
        Assert.Equal([(4, 900)], Carried(MatchCompletes[1]));
        Assert.Equal(880, restarted.User.GetGold());
    }

    private static void Hold(SyncController sync, int order, int time) =>
        sync.HoldMatchResult(order, "rec" + time, new LevelDTO { id = 3, version = 1 }, true, time, 2, 4);

    private static bool[] Videos(CapturedRequest request)
    {
        using var doc = JsonDocument.Parse(request.BodyText);
        return doc.RootElement.GetProperty("result").EnumerateArray().Select(r => r.GetProperty("isVideoWatched").GetBoolean()).ToArray();
    }

    [Fact]
    public void AMatchHeldAtTheFinishIsOnDiskAndGoesOutOnlyOnceItsResultsPageSettlesIt()
    {
        Boot();
        Finish(Sync, 3, 500);
        _client.RunUntil(() => Sync.State == SyncController.SyncState.Waiting);
        Hold(Sync, 2, 800);
        var held = JsonRecord.FromJson<MatchResultSaveDTO>(_client.Game.DiskString(SyncController.HeldResultKey)!);
        Assert.Equal((2, 800, false), (held.MyOrder, held.Time, held.IsVideoWatched));

        // Retries while the page is open carry only what was settled before.
        WaitForRequests(3);
        Assert.All(MatchCompletes, r => Assert.Equal([(3, 500)], Carried(r)));

        Then(Totals(20, 300, 2));
        _client.RunUntil(() => Sync.State == SyncController.SyncState.Waiting);
        Sync.SyncMatchResult(2, true, "rec800", new LevelDTO { id = 3, version = 1 }, true, 800, 2, 4);
        Assert.Null(_client.Game.DiskString(SyncController.HeldResultKey));
        Assert.Null(_client.Game.DiskString(SyncController.HeldResultHashKey));
        WaitForRequests(4);
        Assert.Equal([(3, 500), (2, 800)], Carried(MatchCompletes[3]));
        Assert.Equal([false, true], Videos(MatchCompletes[3]));
    }

    [Fact]
    public void AMatchStillHeldWhenTheGameStoppedIsStoredAtTheNextStartAndSentUndoubledAfterTheLogin()
    {
        Boot();
        Hold(Sync, 1, 900);
        string folder = _client.Game.DataFolder;
        _client.Game.Quit();

        _client = BackendGame.Restart(_server.Url, folder);
        Assert.Equal([(1, 900)], Stored(Sync));
        Assert.Null(_client.Game.DiskString(SyncController.HeldResultKey));
        Assert.NotNull(_client.Game.DiskString(SyncController.CollectionKey));

        Then(Totals(20, 90, 3));
        bool loggedIn = false;
        _client.User.Login(ok => loggedIn = ok);
        _client.RunUntil(() => loggedIn && Sync.StoredResults.Count == 0);
        Assert.Equal([(1, 900)], Carried(MatchCompletes.Single()));
        Assert.Equal([false], Videos(MatchCompletes.Single()));
    }

    private static string SaveHash(string text) => HashStringHelper.GetSha256Hash(text, new BuildSettings().SaveSalt);

    // What ends up on disk, from the true text of one stored result: (stored text, stored hash).
    public static TheoryData<string, Func<string, (string, string)>> BadStores => new()
    {
        { "text edited after hashing", json => (json.Replace("\"MyOrder\":4", "\"MyOrder\":1"), SaveHash(json)) },
        { "hash in capitals", json => (json, SaveHash(json).ToUpperInvariant()) },
        { "hashed but not a record", _ => ("[1,2", SaveHash("[1,2")) },
    };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void AStoreThatFailsItsCheckStartsEmptyAndIsNeverSent(string what, Func<string, (string, string)> spoil)
    {
        var results = new MatchResultCollectionDTO { MatchResults = [new MatchResultSaveDTO { MyOrder = 4, Time = 50, Record = "r" }] };
        var (text, hash) = spoil(JsonRecord.ToJson(results));
        Boot(game => game.Seed(s =>
        {
            s.SetString(SyncController.CollectionKey, text);
            s.SetString(SyncController.CollectionHashKey, hash);
        }));
        Assert.True(Sync.StoredResults.Count == 0, what);

        bool loggedIn = false;
        _client.User.Login(ok => loggedIn = ok);
        _client.RunUntil(() => loggedIn);
        _client.Game.Frames(10);
        Assert.Empty(MatchCompletes);

        Finish(Sync, 2, 60);
        WaitForRequests(1);
        Assert.Equal([(2, 60)], Carried(MatchCompletes[0]));
    }

    [Fact]
    public void AStoreOfTheEarlierVersionIsDecipheredAndSent()
    {
        var results = new MatchResultCollectionDTO { MatchResults = [new MatchResultSaveDTO { MyOrder = 2, Time = 77, Record = "old" }] };
        Boot(game => game.Seed(s => s.SetString(SyncController.CollectionKey, LegacyCipher.Encrypt(JsonRecord.ToJson(results)))));
        Assert.Equal([(2, 77)], Stored(Sync));

        Then(Totals(10, 60, 2));
        bool loggedIn = false;
        _client.User.Login(ok => loggedIn = ok);
        _client.RunUntil(() => loggedIn && Sync.StoredResults.Count == 0);
        Assert.Equal([(2, 77)], Carried(MatchCompletes.Single()));
        // Once confirmed, the store is gone, and the next save is in the current hashed form.
        Assert.Null(_client.Game.DiskString(SyncController.CollectionKey));
    }
}
