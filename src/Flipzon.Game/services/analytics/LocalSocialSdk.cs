using System.Text;
using System.Text.Json;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Backend;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Analytics;

/// <summary>
/// The social SDK against our local identity provider (hosted by the backend under "/social/"): the login signs in
/// with the device's social name and password and keeps the signed token in memory; app events go to the file SDK.
/// Every answer is handed to the main thread.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string AppId = "flipzon-desktop";
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(5), TotalLimit = TimeSpan.FromSeconds(10);

    private readonly ISocialSdk _events;
    private readonly Func<Uri?> _providerRoot;
    private readonly string _username;
    private readonly string _password;
    private readonly Action<Action> _post;
    private readonly BackendHttp _http;
    private readonly string? _sessionMarker;

    /// <param name="providerRoot">the provider's base address ("http://host:port"), asked at each call because the
    /// built-in backend's address is known only once it is chosen</param>
    /// <param name="sessionMarker">a file that says this device stays logged in across starts (it holds no secret:
    /// the next start signs in again as a real SDK restores its session)</param>
    public LocalSocialSdk(ISocialSdk events, Func<Uri?> providerRoot, string username, string password, Action<Action> post,
        string? sessionMarker = null, BackendHttp? http = null)
    {
        _sessionMarker = sessionMarker;
        _events = events;
        _providerRoot = providerRoot;
        _username = username;
        _password = password;
        _post = post;
        _http = http ?? BackendHttp.Shared;
    }

    public bool IsInitialized => _events.IsInitialized;
    public void Init(Action onInitComplete) => _events.Init(() =>
    {
        onInitComplete();
        if (_sessionMarker != null && File.Exists(_sessionMarker)) RestoreSession(1);
    });

    // The built-in backend may still be starting: try again a little later, a few times.
    private void RestoreSession(int attempt) => LogIn(RestoredPermissions, ok =>
    {
        if (ok || attempt >= 6 || _sessionMarker == null || !File.Exists(_sessionMarker)) return;
        _ = Task.Delay(TimeSpan.FromSeconds(0.5 * attempt)).ContinueWith(_ => _post(() => RestoreSession(attempt + 1)), TaskScheduler.Default);
    });

    private static readonly string[] RestoredPermissions = ["public_profile", "user_friends"];
    public void ActivateApp() => _events.ActivateApp();
    public void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters) => _events.LogAppEvent(name, valueToSum, parameters);

    public SocialAccessToken? CurrentAccessToken { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;

    public void LogIn(IReadOnlyList<string> readPermissions, Action<bool> onDone) =>
        Call<LocalSocialLoginReply>("oauth/token", new LocalSocialLoginRequest
        {
            clientId = AppId, username = _username, password = _password, scopes = readPermissions.ToArray(),
        }, reply =>
        {
            if (reply is { accessToken.Length: > 0, userId.Length: > 0 })
            {
                CurrentAccessToken = new SocialAccessToken(reply.userId, reply.accessToken);
                if (_sessionMarker != null) File.WriteAllText(_sessionMarker, reply.userId);
            }
            onDone(CurrentAccessToken != null && reply != null);
        });

    public void LogOut()
    {
        CurrentAccessToken = null;
        if (_sessionMarker != null) File.Delete(_sessionMarker);
    }

    public void GetPicture(string userId, int height, Action<Sprite?, string?> onDone)
    {
        if (CurrentAccessToken is not { } token)
        {
            onDone(null, "not logged in");
            return;
        }
        Call<LocalSocialPictureReply>("picture", new LocalSocialCall { accessToken = token.TokenString, userId = userId, height = height }, reply =>
        {
            if (reply == null || ToSprite(userId.Length == 0 ? token.UserId : userId, reply) is not { } sprite) onDone(null, "no picture");
            else onDone(sprite, null);
        });
    }

    public void GetFriends(Action<IReadOnlyList<SocialFriend>?> onDone)
    {
        if (CurrentAccessToken is not { } token)
        {
            onDone(null);
            return;
        }
        Call<LocalSocialFriendsReply>("me/friends", new LocalSocialCall { accessToken = token.TokenString },
            reply => onDone(reply?.data.Select(p => new SocialFriend(p.id, p.name)).ToArray()));
    }

    public void AppRequest(string message, Action<string?, string?> onDone)
    {
        if (CurrentAccessToken is not { } token)
        {
            onDone(null, "not logged in");
            return;
        }
        Call<LocalSocialAppRequestReply>("apprequests", new LocalSocialCall { accessToken = token.TokenString, message = message },
            reply => onDone(reply?.requestId, reply == null ? "request failed" : null));
    }

    // A picture the provider sent: square, at most 200 pixels, exactly width x height RGBA pixels.
    internal static Sprite? ToSprite(string name, LocalSocialPictureReply reply)
    {
        if (reply.width is < 1 or > 200 || reply.height != reply.width) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(reply.rgba); }
        catch (FormatException) { return null; }
        if (bytes.Length != reply.width * reply.height * 4) return null;
        var px = new Color[reply.width * reply.height];
        for (int i = 0; i < px.Length; i++) px[i] = new Color(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        return new Sprite("Picture " + name, reply.width, reply.height, px);
    }

    private void Call<T>(string path, object request, Action<T?> onDone) where T : class
    {
        var root = _providerRoot();
        var address = root == null ? null : new Uri(BackendAddresses.BaseOf(root) + "/social/" + path);
        var body = JsonSerializer.SerializeToUtf8Bytes(request, request.GetType(), Json);
        _ = Exchange();

        async Task Exchange()
        {
            var reply = await _http.PostAsync(address, body, "application/json", null, ConnectLimit, TotalLimit).ConfigureAwait(false);
            T? answer = null;
            if (reply is { Status: 200 })
            {
                try { answer = JsonSerializer.Deserialize<T>(reply.Body, Json); }
                catch (JsonException e) { Log.Warning("Social provider sent an unreadable answer: " + e.Message); }
            }
            else Log.Warning($"Social provider refused {path}: {reply?.Status.ToString() ?? "no reply"}");
            _post(() => onDone(answer));
        }
    }
}
