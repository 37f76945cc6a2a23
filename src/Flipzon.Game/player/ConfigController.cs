using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Services;

namespace Flipzon.Game.Player;

/// <summary>
/// Every tunable value: the arena, car and upgrade tables, network timeouts, A/B values, the rate-us rule
/// and the forced-update gate. Initialised first at hub creation so every controller finds its defaults.
/// </summary>
public class ConfigController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;
    /// <summary>The install's salts and hash prefix; the built-in ones unless handed in.</summary>
    public BuildSettings Settings { get; set; } = new();

    public const string AbTestValueKey = "AbTestValue";
    public const string DeviceUniqueSegmentKey = "deviceUniqueSegment";
    public const string LastReceivedUpdateVersionKey = "LastReceivedUpdateVersion";
    public const string TimeoutKey = "Timeout";
    public const string ConnectionTimeoutKey = "ConnectionTimeout";
    /// <summary>This build's version for the update gate: a backend minimum above it blocks the game.</summary>
    public const int UpdateVersion = 2;
    public const float SegmentReportDelaySeconds = 5f;

    private static readonly int[] RateUsLevels = { 7, 15, 22 };

    private RemoteSettings? _remoteSettings;
    private AnalyticsController? _analyticsController;
    private UserController? _userController;

    /// <summary>The remote values to listen to, where segments are counted and the profile; the hub hands them over before Init.</summary>
    public void Use(RemoteSettings remote, AnalyticsController analytics, UserController user)
    {
        _remoteSettings = remote;
        _analyticsController = analytics;
        _userController = user;
    }

    public ArenaConfigDTO[] ArenaConfigList { get; private set; } = Array.Empty<ArenaConfigDTO>();
    public CarConfigDTO[] CarConfigList { get; private set; } = Array.Empty<CarConfigDTO>();
    public float[] SpeedLevelInfos { get; } = (float[])DefaultGameConfig.SpeedLevelInfos.Clone();
    public float[] AccelerationLevelInfos { get; } = (float[])DefaultGameConfig.AccelerationLevelInfos.Clone();
    public float[] BoostForceLevelInfos { get; } = (float[])DefaultGameConfig.BoostForceLevelInfos.Clone();
    public float[] BoostStorageLevelInfos { get; } = (float[])DefaultGameConfig.BoostStorageLevelInfos.Clone();

    /// <summary>Whole-request time limit, seconds.</summary>
    public int Timeout { get; private set; }
    /// <summary>Connect time limit, seconds.</summary>
    public int ConnectionTimeout { get; private set; }
    public int AbTestValue { get; private set; }
    public int DeviceUniqueSegment { get; private set; }
    public bool IsUpdateRequired { get; private set; }
    public float RateUsNoThanksShowTime { get; private set; }
    public bool IsAllCarsUnlockedAB => true;
    /// <summary>Off unless the build settings switch it on; it alone makes the gameplay tutorial due.</summary>
    public bool IsStartFromGameplay { get; private set; }

    /// <summary>The full-screen update screen, shown while the update gate is closed.</summary>
    public GameObject? UpdateBlocker { get; set; }

    /// <summary>Defaults, the install's segment, the default tables, then listening to remote values.</summary>
    public void Init()
    {
        Timeout = 15;
        ConnectionTimeout = 10;
        IsStartFromGameplay = Settings.StartFromGameplay;
        AbTestValue = Prefs.GetInt(AbTestValueKey, 1);

        if (Prefs.HasKey(DeviceUniqueSegmentKey))
        {
            DeviceUniqueSegment = Prefs.GetInt(DeviceUniqueSegmentKey);
        }
        else
        {
            DeviceUniqueSegment = DateTime.UtcNow.Millisecond;
            Prefs.SetInt(DeviceUniqueSegmentKey, DeviceUniqueSegment);
        }
        Log.Info("DeviceUniqueSegment: " + DeviceUniqueSegment);
        StartRoutine(SendSegmentLater());

        SetConfigDictionary(DefaultGameConfig.Build());
        RateUsNoThanksShowTime = 3f;

        _remoteSettings?.Updated.Subscribe(HandleRemoteUpdate);
    }

    protected override void Start()
    {
        CheckUpdateVersion(0);
    }

    protected override void OnDestroy() => _remoteSettings?.Updated.Unsubscribe(HandleRemoteUpdate);

    private IEnumerator SendSegmentLater()
    {
        yield return new WaitForSeconds(SegmentReportDelaySeconds);
        _analyticsController?.SendSegment(DeviceUniqueSegment);
    }

    private void HandleRemoteUpdate()
    {
        Log.Info("HandleRemoteUpdate");
        AbTestValue = _remoteSettings!.GetInt(AbTestValueKey, AbTestValue);
        Timeout = _remoteSettings.GetInt(TimeoutKey, Timeout);
        ConnectionTimeout = _remoteSettings.GetInt(ConnectionTimeoutKey, ConnectionTimeout);
        Prefs.SetInt(AbTestValueKey, AbTestValue);
        Log.Info("AbTestValue: " + AbTestValue);
    }

    /// <summary>
    /// Takes the arena and car tables of a configuration. A missing or empty table keeps the one in force:
    /// a backend reply without cars must not leave the garage and the race with nothing to drive.
    /// </summary>
    public void SetConfigDictionary(GameConfigDTO? gameConfigDto)
    {
        if (gameConfigDto == null) return;
        if (gameConfigDto.arenaConfigs is { Length: > 0 } arenas) ArenaConfigList = arenas;
        if (gameConfigDto.carConfigs is { Length: > 0 } cars) CarConfigList = cars;
    }

    /// <summary>Stores a non-zero minimum version, then blocks the game while the stored one is above this build's.</summary>
    public void CheckUpdateVersion(int version)
    {
        if (version != 0) Prefs.SetInt(LastReceivedUpdateVersionKey, version);
        IsUpdateRequired = Prefs.GetInt(LastReceivedUpdateVersionKey, 0) > UpdateVersion;
        UpdateBlocker?.SetActive(IsUpdateRequired);
    }

    /// <summary>The rate-us popup is offered once a session, after a won level 7, 15 or 22.</summary>
    public bool ShouldShowRateUsPopup(int level, bool win) =>
        _userController is { IsRateUsRequestedCurrentSession: false } && win && Array.IndexOf(RateUsLevels, level) >= 0;

    public void EnterAvailableAbTests()
    {
        Log.Info("EnterAvailableAbTests");
        const int group = 2;
        Log.Info("AB STATUS: " + group);
        _userController?.SetGradientAbStatus(group);
    }
}
