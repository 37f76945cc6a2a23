using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.App;
using Flipzon.Game.Services.Analytics;

namespace Flipzon.Game.Services;

/// <summary>
/// The social network: its SDK's start, the login and the backend link, the player's picture, invites and the app
/// events the analytics component logs through it.
/// </summary>
public class FacebookController : Component
{
    public static readonly string[] ReadPermissions = ["public_profile", "user_friends"];
    public const int PictureHeight = 100;

    /// <summary>The social SDK; set before the component wakes, or our local network's (with its app events in the data folder).</summary>
    public ISocialSdk? Sdk { get; set; }

    /// <summary>The profile that records the link; handed over by the hub.</summary>
    public Player.UserController? User { get; set; }
    /// <summary>Tells the backend about a new link; handed over by the hub.</summary>
    public Backend.NetworkController? Network { get; set; }

    /// <summary>The access token of the last successful login; empty before.</summary>
    public string AccessTokenString { get; private set; } = "";

    /// <summary>Linked: the SDK has a logged-in player and the profile says the link was made.</summary>
    public bool IsLoggedIn => Sdk is { IsLoggedIn: true } && User?.GetIsFbLoggedIn() == true;

    /// <summary>
    /// Logs in to the social network and links the account at the backend; the callback gets the backend's answer
    /// when it took the link. Any failure after the login undoes it.
    /// </summary>
    public void SigninToFacebook(Action<bool, Flipzon.Protocol.FbConnectResponseDTO?> callback)
    {
        var sdk = Sdk;
        if (sdk == null || Network == null)
        {
            callback(false, null);
            return;
        }
        sdk.LogIn(ReadPermissions, _ =>
        {
            if (!sdk.IsLoggedIn || sdk.CurrentAccessToken is not { } token)
            {
                callback(false, null);
                return;
            }
            AccessTokenString = token.TokenString;
            Network.FbConnectRequest(token.UserId, token.TokenString, reply =>
            {
                if (!reply.success)
                {
                    LogoutToFacebook();
                    callback(false, null);
                    return;
                }
                User?.SetIsFbLoggedIn(true);
                callback(true, reply);
            });
        });
    }

    public void LogoutToFacebook()
    {
        Sdk?.LogOut();
        User?.SetIsFbLoggedIn(false);
        if (User != null) User.ProfilePicture = null;
    }

    /// <summary>The logged-in player's picture, 100 pixels high: the callback gets it, or an error text.</summary>
    public void GetMyProfilePictureUrl(Action<Sprite?, string?> callback)
    {
        if (Sdk == null) callback(null, "no social SDK");
        else Sdk.GetPicture("", PictureHeight, callback);
    }

    /// <summary>A friend's picture for the friends list.</summary>
    public void GetFriendPicture(string socialId, Action<Sprite?, string?> callback)
    {
        if (Sdk == null) callback(null, "no social SDK");
        else Sdk.GetPicture(socialId, PictureHeight, callback);
    }

    public void GetFriends(Action<IReadOnlyList<SocialFriend>?> callback)
    {
        if (Sdk == null) callback(null);
        else Sdk.GetFriends(callback);
    }

    /// <summary>Sends an invite; its result is only logged.</summary>
    public void Invite(string message) => Sdk?.AppRequest(message, (id, error) =>
        Log.Info(error == null ? "App request sent: " + id : "App request failed: " + error));

    /// <summary>Where our own social network keeps its session; without it (and without an SDK set) there is none.</summary>
    public string? DataFolder { get; set; }
    /// <summary>The --social-login switch: who our network signs in as.</summary>
    public string? SocialLoginOption { get; set; }
    /// <summary>The game backend's address, which hosts our network.</summary>
    public string BackendUrl { get; set; } = "";

    protected override void Awake()
    {
        if (Sdk == null && DataFolder != null)
        {
            var (name, password) = SocialLogin(SocialLoginOption);
            var events = new FileSocialSdk(DataFolder, GameObject.Engine.MainThread.Post);
            // Our network is hosted by the game backend, whose address is settled before the hub is made.
            Uri? provider = Backend.BackendAddresses.IsHttpAddress(BackendUrl, out var u) ? u : null;
            Sdk = new LocalSocialSdk(events, () => provider,
                name, password, GameObject.Engine.MainThread.Post, Path.Combine(DataFolder, "social-session"));
        }
        if (Sdk == null) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(OnInitComplete);
    }

    // "name:password", or the computer's user with a password of the device's own.
    internal static (string Name, string Password) SocialLogin(string? option)
    {
        if (option != null && option.IndexOf(':') is > 0 and var colon && colon < option.Length - 1)
            return (option[..colon], option[(colon + 1)..]);
        var user = new string(Environment.UserName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.').Take(32).ToArray());
        return (user.Length > 0 ? user : "player", Environment.GetEnvironmentVariable("FLIPZON_SOCIAL_PASSWORD") ?? "flipzon-" + Environment.MachineName);
    }

    public void CustomEvent(string name, IDictionary<string, object> parameters) => LogAppEvent(name, null, parameters);

    public void CustomEvent(string name, IDictionary<string, object> parameters, float valueToSum) =>
        LogAppEvent(name, valueToSum, parameters);

    private void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        if (sdk.IsInitialized)
        {
            sdk.LogAppEvent(name, valueToSum, parameters);
            return;
        }
        sdk.Init(() =>
        {
            OnInitComplete();
            sdk.LogAppEvent(name, valueToSum, parameters);
        });
    }

    private void OnInitComplete()
    {
        if (Sdk!.IsInitialized) Sdk.ActivateApp();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }
}
