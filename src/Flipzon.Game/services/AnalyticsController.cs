using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Services.Analytics;

namespace Flipzon.Game.Services;

/// <summary>
/// The one sender of usage events. Each event goes to its own set of sinks: the analytics SDK (only once it has
/// said it is available), the engine's analytics service and the social network's app-event log.
/// </summary>
public class AnalyticsController : Component
{
    public const float LevelEndDelay = 1f;
    public const float NetworkValueCap = 100000f;

    private FacebookController? _facebookController;
    private UserController? _userController;
    // Events before the SDK's answer skip it; an answer other than Available keeps it out for the run.
    private DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;
    private readonly string _lastPlayedLevel = "";
    private readonly int _lastRaceOrder = 0;

    /// <summary>The analytics SDK; set before the component wakes, or our file-backed one in the data folder.</summary>
    public IAnalyticsSdk? Sdk { get; set; }
    /// <summary>The engine's analytics service; defaults like <see cref="Sdk"/>.</summary>
    public IEngineAnalytics? EngineAnalytics { get; set; }

    public DependencyStatus DependencyStatus => _dependencyStatus;

    private bool SdkAvailable => Sdk != null && _dependencyStatus == DependencyStatus.Available;

    /// <summary>Where our file-backed sinks write; without it (and without sinks set) nothing is recorded.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The profile and the social SDK the session report reads; the hub hands them over once it has made them.</summary>
    public void Init(FacebookController facebook, UserController user)
    {
        _facebookController = facebook;
        _userController = user;
    }

    protected override void Awake()
    {
        string? folder = DataFolder;
        if (folder == null) return;
        Sdk ??= new FileAnalyticsSdk(folder);
        EngineAnalytics ??= new FileEngineAnalytics(folder);
    }

    protected override void Start()
    {
        if (Sdk == null) return;

        var mainThread = GameObject.Engine.MainThread;
        Sdk.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            mainThread.Post(() => OnDependenciesChecked(status));
        }, TaskScheduler.Default);
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        _dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            Log.Info("Enabling data collection.");
            Sdk!.LogEvent(AnalyticsSdkEvents.Login);
        }
        else
        {
            Log.Error($"Could not resolve all {Sdk!.ProductName} dependencies: {status}");
        }
    }

    public void SendAdvertisementEvent(string state) => Social("advertisement", new() { ["state"] = state });

    public void SendCrossPromoEvent(string account, string type) =>
        Social("cross-promo", new() { ["state"] = account + "-" + type });

    public void SendClickEvent(string clickableName)
    {
        EngineAnalytics?.CustomEvent("clicked", new Dictionary<string, object> { ["clickableName"] = clickableName });
        Social("clicked", new() { ["clickableName"] = clickableName });
        if (SdkAvailable) Sdk!.LogEvent("clicked", "clickableName", clickableName);
    }

    public void SendSegment(int segmentId)
    {
        EngineAnalytics?.CustomEvent("segment", new Dictionary<string, object> { ["segmentId"] = segmentId });
        Social("segment", new() { ["segmentId"] = segmentId }, segmentId);
        if (SdkAvailable) Sdk!.LogEvent("segment", "segmentId", segmentId);
    }

    /// <param name="responseTime">milliseconds from sending the request to handling its answer</param>
    public void SendNetworkEvent(string requestName, bool success, float responseTime, string failReason)
    {
        var parameters = new Dictionary<string, object> { ["status"] = requestName + (success ? "-success" : "-fail") };
        if (!string.IsNullOrEmpty(failReason)) parameters["reason"] = failReason;
        Social("network", parameters, Math.Min(responseTime, NetworkValueCap));
    }

    public void BuyCarEvent(int carId)
    {
        Social("buy_car", new() { ["carId"] = carId });
        if (SdkAvailable) Sdk!.LogEvent("buy_car", "carId", carId);
    }

    /// <summary>Sends <c>level_end</c> a second later, with the values as they are now.</summary>
    public void SendLevelEndEvent(int level, int levelVersion, bool success) =>
        StartRoutine(LevelEndAfterDelay(level, levelVersion, success));

    private IEnumerator LevelEndAfterDelay(int level, int levelVersion, bool success)
    {
        yield return new WaitForSeconds(LevelEndDelay);
        if (!SdkAvailable) yield break;
        Sdk!.LogEvent("level_end",
        [
            new("level", level),
            new("level_version", levelVersion),
            new("level_success", success ? 1 : 0),
        ]);
    }

    public void SendMatchCompleteRequestStatusEvent(int count) => Social("matchCompleteRequestStatus", new() { ["count"] = count });

    public void NicknameEnteredEvent() => EngineAnalytics?.CustomEvent("nickname_entered");

    public void SendAbTestEvents()
    {
        int status = _userController?.GetGradientAbStatus() ?? 0;
        var parameters = new Dictionary<string, object>();
        if (status != 0) parameters["gradient-ab-status"] = status;
        Social("ab-test", parameters);
        EngineAnalytics?.CustomEvent("ab-test", parameters);
        if (status != 0 && SdkAvailable) Sdk!.LogEvent("ab-test", "gradient-ab-status", status);
    }

    protected override void OnApplicationQuit()
    {
        if (_userController == null || _facebookController == null || _userController.PlayedGameInSession <= 0) return;
        var parameters = new Dictionary<string, object>
        {
            ["played_game_count"] = _userController.PlayedGameInSession,
            ["last_played_level"] = _lastPlayedLevel,
            ["last_race_order"] = _lastRaceOrder,
        };
        _facebookController.CustomEvent("session_match_info", parameters);
        EngineAnalytics?.CustomEvent("session_match_info", parameters);
        _facebookController.CustomEvent(DependencyEventName,
            new Dictionary<string, object> { ["dependencyStatus"] = _dependencyStatus.ToString() });
    }

    /// <summary>The SDK's product name in lower case followed by "-dependecy" (sic: the dashboards know it so).</summary>
    public string DependencyEventName => (Sdk?.ProductName ?? "analytics").ToLowerInvariant() + "-dependecy";

    private void Social(string name, Dictionary<string, object> parameters, float? valueToSum = null)
    {
        if (_facebookController == null) return;
        if (valueToSum is { } v) _facebookController.CustomEvent(name, parameters, v);
        else _facebookController.CustomEvent(name, parameters);
    }
}
