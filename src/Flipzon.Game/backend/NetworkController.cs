using System.Diagnostics;
using System.Text;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Serialization;
using Flipzon.Game.App;
using Flipzon.Game.Player;

namespace Flipzon.Game.Backend;

/// <summary>
/// The game's only client of its backend. Builds every request (POST, JSON body with a fresh salt, the "hash"
/// header where the endpoint wants it, time limits read from the configuration for each request), and turns every
/// outcome into a response record for the caller, on the main thread: a failure is a blank record whose
/// <c>success</c> is false. One callback is kept per endpoint; a newer request of the same kind takes the slot.
/// </summary>
public partial class NetworkController : Component
{
    public const string JsonContentType = "application/json; charset=UTF-8";
    public const string HashHeader = "hash";

    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();

    private readonly Delegate?[] _slots = new Delegate?[Enum.GetValues<BackendEndpoint>().Length];
    private readonly float[] _sentAt = new float[Enum.GetValues<BackendEndpoint>().Length];
    private readonly int[] _lastStatus = new int[Enum.GetValues<BackendEndpoint>().Length];

    private UserController? _userController;
    private ConfigController? _configController;

    /// <summary>The profile (for the signed requests) and the configuration (for the time limits); the hub hands them over.</summary>
    public void Use(UserController user, ConfigController config)
    {
        _userController = user;
        _configController = config;
    }
    private IConnectivity _connectivity = new SystemConnectivity();
    private bool _monitoring;

    /// <summary>The device's connectivity service; tests put a fake here before <see cref="Init"/>.</summary>
    public IConnectivity Connectivity
    {
        get => _connectivity;
        set
        {
            if (_monitoring) StopMonitoring();
            _connectivity = value;
        }
    }

    /// <summary>Where requests go; read from the build settings by <see cref="Init"/>.</summary>
    public BackendAddresses Addresses { get; set; } = new("", "", "");

    public BackendHttp Http { get; set; } = BackendHttp.Shared;

    /// <summary>The install's hosts and hash prefix; the built-in ones unless handed in.</summary>
    public BuildSettings Settings { get; set; } = new();

    /// <summary>Receives the network events of the reported endpoints: the analytics controller's, unless replaced.</summary>
    public Action<string, bool, float, string>? NetworkEvents { get; set; }

    /// <summary>Seconds since the app started, on a real-time clock (response times are real time).</summary>
    private static float Now => (float)SinceStart.Elapsed.TotalSeconds;

    public void Init()
    {
        var settings = Settings;
        Addresses = new BackendAddresses(settings.GameBackendUrl, settings.LeaderboardUrl, settings.GeoIpUrl);

        _connectivity.StartMonitoring();
        _connectivity.Changed += OnConnectivityChanged;
        _monitoring = true;
    }

    public bool IsNetworkConnected() => _connectivity.IsConnected;

    /// <summary>
    /// The HTTP status of the endpoint's last verified reply (0 for none), so a caller can tell a refusal of what it
    /// sent from a backend that could not be reached.
    /// </summary>
    internal int LastStatus(BackendEndpoint endpoint) => _lastStatus[(int)endpoint];

    protected override void OnDestroy()
    {
        if (_monitoring) StopMonitoring();
    }

    private void StopMonitoring()
    {
        _connectivity.Changed -= OnConnectivityChanged;
        _connectivity.StopMonitoring();
        _monitoring = false;
    }

    // Connectivity is asked for when a reason is needed, never tracked.
    private static void OnConnectivityChanged() { }

    private string UserId => _userController?.GetUserId() ?? "";
    private string Token => _userController?.GetUserToken() ?? "";

    private TimeSpan ConnectLimit => TimeSpan.FromSeconds(Math.Max(1, _configController?.ConnectionTimeout ?? 10));
    private TimeSpan TotalLimit => TimeSpan.FromSeconds(Math.Max(1, _configController?.Timeout ?? 15));

    /// <summary>Fills the salt and the session token of a request record.</summary>
    private T Stamp<T>(T record) where T : BaseDTO
    {
        record.salt = HashStringHelper.GetSalt(GameObject.Engine.Random);
        if (record is TokenDTO token) token.jwt = Token;
        return record;
    }

    private static void Trace(string line)
    {
        Log.Info(line);
        Breadcrumbs.Leave(line);
    }

    /// <summary>
    /// Sends one HTTP-client request and hands its outcome to <paramref name="onReply"/> on the main thread.
    /// <paramref name="record"/> null sends no body and no content type.
    /// </summary>
    private void Send(BackendEndpoint endpoint, Uri? address, object? record, string? hashSalt, Action<HttpReply?> onReply,
        bool stampBeforeSend = false)
    {
        byte[]? body = null;
        List<KeyValuePair<string, string>>? headers = null;
        if (record != null)
        {
            string json = JsonRecord.ToJson(record);
            if (hashSalt != null)
                headers = new() { new(HashHeader, HashStringHelper.GetSha256Hash(json, hashSalt + UserId, Settings.HashPrefix)) };
            body = Encoding.UTF8.GetBytes(json);
        }

        var mainThread = GameObject.Engine.MainThread;
        if (stampBeforeSend) _sentAt[(int)endpoint] = Now;
        var reply = Http.PostAsync(address, body, record != null ? JsonContentType : null, headers, ConnectLimit, TotalLimit);
        reply.ContinueWith(t => mainThread.Post(() => onReply(t.Result)), TaskScheduler.Default);
        if (!stampBeforeSend) _sentAt[(int)endpoint] = Now;
    }

    private void Store(BackendEndpoint endpoint, Delegate? callback) => _slots[(int)endpoint] = callback;

    private Action<T>? Slot<T>(BackendEndpoint endpoint) => _slots[(int)endpoint] as Action<T>;

    /// <summary>Variant A: register, login and main page report every outcome to analytics, and check no hash.</summary>
    private void HandleReported<T>(BackendEndpoint endpoint, string analyticsName, string label, HttpReply? reply)
        where T : class, new()
    {
        float responseTime = (Now - _sentAt[(int)endpoint]) * 1000f;
        Trace(label + responseTime.ToString(System.Globalization.CultureInfo.InvariantCulture));

        T record;
        string reason;
        if (reply == null)
        {
            record = new T();
            reason = IsNetworkConnected() ? "response:null" : "no_connection";
        }
        else if (reply.Status == 200)
        {
            var parsed = ReplyRecord<T>.TryParse(reply.Body);
            record = parsed ?? new T();
            reason = parsed == null ? "invalid_json" : ReplyRecord<T>.Success(parsed) ? "" : "success:false";
        }
        else
        {
            record = new T();
            reason = reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try { Slot<T>(endpoint)?.Invoke(record); }
        finally
        {
            bool ok = reason.Length == 0;
            NetworkEvents?.Invoke(analyticsName, ok, responseTime, reason);
        }
    }

    /// <summary>Variant B: a reply counts only when its "hash" header matches the body with the reply's salt.</summary>
    private void HandleVerified<T>(BackendEndpoint endpoint, string breadcrumb, string userId, HttpReply? reply)
        where T : BaseDTO, new()
    {
        Breadcrumbs.Leave(breadcrumb);
        _lastStatus[(int)endpoint] = reply?.Status ?? 0;
        T record = new();
        if (reply is { Status: 200 } && ReplyRecord<T>.TryParse(reply.Body) is { } parsed)
        {
            record = parsed;
            if (reply.Hash == null || !HashStringHelper.VerifySha256Hash(reply.Body, parsed.salt + userId, reply.Hash, Settings.HashPrefix))
                ReplyRecord<T>.Fail(record);
        }
        Slot<T>(endpoint)?.Invoke(record);
    }

    /// <summary>Variant C: like the verified replies, without the hash check.</summary>
    private void HandleUnverified<T>(BackendEndpoint endpoint, string breadcrumb, HttpReply? reply)
        where T : class, new()
    {
        Breadcrumbs.Leave(breadcrumb);
        T record = reply is { Status: 200 } ? ReplyRecord<T>.TryParse(reply.Body) ?? new T() : new T();
        Slot<T>(endpoint)?.Invoke(record);
    }
}
