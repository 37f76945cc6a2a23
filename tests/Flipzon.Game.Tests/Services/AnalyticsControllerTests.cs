/*
 * Checks which analytics events reach which of three logs, the SDK's, the engine's and the social
 * one, and with what parameters. Most tests boot the game with BootAvailable, note how long the
 * logs are, send events through the hub's AnalyticsController and compare only the lines added
 * since. The SDK receives events only after it has answered that it is available, so the tests of
 * that rule put in ScriptedSdk and give the answer themselves. That answer arrives through a task,
 * so the waiting loops run frames against a real-time deadline.
 */
using Flipzon.Engine.Diagnostics;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Analytics;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

public class AnalyticsControllerTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly EventLogs _logs;

    public AnalyticsControllerTests() => _logs = new EventLogs(_game.DataFolder);

    public void Dispose() => _game.Dispose();

    private AnalyticsController Analytics => _game.Hub.AnalyticsController;

    /// <summary>Boots the game and waits for the analytics SDK's availability answer.</summary>
    private AnalyticsController BootAvailable()
    {
        _game.Launch();
        // The limit is wall-clock time because the answer comes from a task and not after a set
        // number of frames; the short sleep gives that task time to finish.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Analytics.DependencyStatus != DependencyStatus.Available)
        {
            Assert.True(DateTime.UtcNow < deadline, "the SDK answered");
            _game.Frames(1);
            Thread.Sleep(1);
        }
        return Analytics;
    }

    /// <summary>
    /// Each row holds a name, the call to make, then the lines expected in the SDK, engine and
    /// social logs, in that order. An empty array means that log must stay untouched: buy_car, for
    /// example, goes to the SDK and social logs but not to the engine's. The row with a time of
    /// 250000 expects 100000, the cap.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsController>, string[], string[], string[]> Events => new()
    {
        { "advertisement", a => a.SendAdvertisementEvent("show-rewarded"),
            [], [], ["advertisement {\"state\":\"show-rewarded\"}"] },
        { "cross-promo", a => a.SendCrossPromoEvent("tovan", "ShowRewarded"),
            [], [], ["cross-promo {\"state\":\"tovan-ShowRewarded\"}"] },
        { "clicked", a => a.SendClickEvent("garage_page"),
            ["clicked {\"clickableName\":\"garage_page\"}"],
            ["clicked {\"clickableName\":\"garage_page\"}"],
            ["clicked {\"clickableName\":\"garage_page\"}"] },
        { "segment", a => a.SendSegment(3),
            ["segment {\"segmentId\":3}"], ["segment {\"segmentId\":3}"], ["segment {\"segmentId\":3} 3"] },
        { "network success", a => a.SendNetworkEvent("register", true, 12.5f, ""),
            [], [], ["network {\"status\":\"register-success\"} 12.5"] },
        { "network failure, capped time", a => a.SendNetworkEvent("login", false, 250000f, "500"),
            [], [], ["network {\"status\":\"login-fail\",\"reason\":\"500\"} 100000"] },
        { "buy_car", a => a.BuyCarEvent(5),
            ["buy_car {\"carId\":5}"], [], ["buy_car {\"carId\":5}"] },
        { "matchCompleteRequestStatus", a => a.SendMatchCompleteRequestStatusEvent(4),
            [], [], ["matchCompleteRequestStatus {\"count\":4}"] },
        { "nickname_entered", a => a.NicknameEnteredEvent(),
            [], ["nickname_entered {}"], [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventReachesItsSinksWithItsParameters(string name, Action<AnalyticsController> send,
        string[] sdk, string[] engine, string[] social)
    {
        var analytics = BootAvailable();
        // Booting has already written lines such as the SDK's login, so the lengths are noted and
        // those lines skipped in the comparison.
        var before = (_logs.Sdk.Count, _logs.Engine.Count, _logs.Social.Count);

        _ = name; // names the case in the test list
        send(analytics);

        Assert.Equal(sdk, _logs.Sdk.Skip(before.Item1));
        Assert.Equal(engine, _logs.Engine.Skip(before.Item2));
        Assert.Equal(social, _logs.Social.Skip(before.Item3));
    }

    /// <summary>
    /// With status 0 the SDK gets nothing, while the other two logs still get the event with empty
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0], "ab-test {}")]
    [InlineData(2, new[] { "ab-test {\"gradient-ab-status\":2}" }, "ab-test {\"gradient-ab-status\":2}")]
    public void AbTestReachesTheSdkOnlyWithAStatus(int status, string[] sdk, string others)
    {
        var analytics = BootAvailable();
        _game.Hub.UserController.SetGradientAbStatus(status);
        int sdkBefore = _logs.Sdk.Count;

        analytics.SendAbTestEvents();

        Assert.Equal(sdk, _logs.Sdk.Skip(sdkBefore));
        Assert.Equal(others, _logs.Engine[^1]);
        Assert.Equal(others, _logs.Social[^1]);
    }

    [Fact]
    public void AvailableSdkLogsItsLoginFirst()
    {
        BootAvailable();
        Assert.Equal(["login {}"], _logs.Sdk);
    }

    [Fact]
    public void LevelEndGoesToTheSdkOneSecondLaterWithTheValuesOfTheCall()
    {
        var analytics = BootAvailable();
        // Two calls that differ only in success, made before either is sent: both must arrive in
        // order, with 1 and then 0, so a delayed event may not read shared values at sending time.
        analytics.SendLevelEndEvent(7, 3, true);
        analytics.SendLevelEndEvent(7, 3, false);

        // 0.9 s and then 1.05 s in total lie on either side of the one-second delay.
        _game.Run(0.9f);
        Assert.DoesNotContain(_logs.Sdk, l => l.StartsWith("level_end"));
        _game.Run(0.15f);
        Assert.Equal(
            ["level_end {\"level\":7,\"level_version\":3,\"level_success\":1}",
             "level_end {\"level\":7,\"level_version\":3,\"level_success\":0}"],
            _logs.Sdk.Where(l => l.StartsWith("level_end")));
        Assert.DoesNotContain(_logs.Engine, l => l.StartsWith("level_end"));
        Assert.DoesNotContain(_logs.Social, l => l.StartsWith("level_end"));
    }

    [Fact]
    public void EventsBeforeTheAvailabilityAnswerNeverReachTheSdk()
    {
        // Its answer stays pending until SetResult is called, which holds the controller in the
        // state before availability for as long as the test needs.
        var sdk = new ScriptedSdk();
        _game.Launch();
        Analytics.Sdk = sdk;
        _game.Frames(2);

        Analytics.SendClickEvent("settings");
        Analytics.SendLevelEndEvent(1, 1, true);
        // Longer than the level-end delay, so the delayed event has also had its turn and must
        // have been dropped.
        _game.Run(1.1f);
        Assert.Empty(sdk.Events);

        sdk.Answer.SetResult(DependencyStatus.Available);
        WaitFor(() => sdk.Events.Count > 0);
        Analytics.SendClickEvent("audio");

        // The settings click is missing here, so early events are not kept and sent later; the
        // social log received it all the same.
        Assert.Equal(["login", "clicked clickableName=audio"], sdk.Events);
        Assert.Contains("clicked {\"clickableName\":\"settings\"}", _logs.Social);
    }

    [Fact]
    public void UnavailableSdkGetsNothingForTheRestOfTheRun()
    {
        var sdk = new ScriptedSdk();
        var log = new StringWriter();
        _game.Launch("--log");
        Log.Output = log;
        // Log.Output is static and outlives this test, so it is reset even when an assertion
        // fails.
        try
        {
            Analytics.Sdk = sdk;
            _game.Frames(1);
            sdk.Answer.SetResult(DependencyStatus.UnavailableUpdating);
            WaitFor(() => Analytics.DependencyStatus == DependencyStatus.UnavailableUpdating);

            Analytics.SendSegment(2);
            Analytics.BuyCarEvent(3);

            Assert.Empty(sdk.Events);
            Assert.Contains("UnavailableUpdating", log.ToString());
        }
        finally { Log.Output = null; }
    }

    /// <summary>
    /// With no game played, quitting writes nothing. After two games the social log gets both
    /// lines, in this order.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[]
    {
        "session_match_info {\"played_game_count\":2,\"last_played_level\":\"\",\"last_race_order\":0}",
        "analytics-dependecy {\"dependencyStatus\":\"Available\"}",
    })]
    public void QuitReportsTheSessionOnlyAfterAPlayedGame(int played, string[] social)
    {
        BootAvailable();
        _game.Hub.UserController.PlayedGameInSession = played;
        int socialBefore = _logs.Social.Count, engineBefore = _logs.Engine.Count;

        _game.Quit();

        Assert.Equal(social, _logs.Social.Skip(socialBefore));
        // The engine log gets only the first of the social lines, the session one; for the empty
        // case Take(1) is empty too.
        Assert.Equal(social.Take(1), _logs.Engine.Skip(engineBefore));
    }

    /// <summary>
    /// Runs frames between checks so the game can act on an SDK answer, and fails after 5 s of real
    /// time instead of hanging.
    /// </summary>
    private void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            _game.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>An SDK whose availability answer the test gives, recording what it receives.</summary>
    private sealed class ScriptedSdk : IAnalyticsSdk
    {
        /// <summary>
        /// With this option SetResult does not run the awaiting code inside the call, so the effect
        /// of an answer may come later and the tests wait for it with WaitFor.
        /// </summary>
        public TaskCompletionSource<DependencyStatus> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Events are kept as plain text, the name alone or followed by its parameters, as in
        /// "clicked clickableName=audio", so a test can compare whole lists.
        /// </summary>
        public List<string> Events { get; } = new();
        public string ProductName => "Scripted";
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Answer.Task;
        public void LogEvent(string name) => Events.Add(name);
        public void LogEvent(string name, string parameterName, string value) => Events.Add($"{name} {parameterName}={value}");
        public void LogEvent(string name, string parameterName, long value) => Events.Add($"{name} {parameterName}={value}");
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, long>> parameters) =>
            Events.Add(name + " " + string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}")));
    }
}
