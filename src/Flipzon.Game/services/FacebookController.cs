using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Game.App;
using Flipzon.Game.Services.Analytics;

namespace Flipzon.Game.Services;

/// <summary>The social network: its SDK's start and the app events the analytics component logs through it.</summary>
public class FacebookController : Component
{
    /// <summary>The social SDK; set before the component wakes, or our file-backed one in the data folder.</summary>
    public ISocialSdk? Sdk { get; set; }

    /// <summary>The profile that records the link; handed over by the hub.</summary>
    public Player.UserController? User { get; set; }
    /// <summary>Tells the backend about a new link; handed over by the hub.</summary>
    public Backend.NetworkController? Network { get; set; }

    /// <summary>Linked: the SDK has a logged-in player and the profile says the link was made.</summary>
    public bool IsLoggedIn => Sdk is { IsLoggedIn: true } && User?.GetIsFbLoggedIn() == true;

    /// <summary>
    /// Logs in to the social network and links the account at the backend; the callback gets the backend's answer
    /// when it took the link. Any failure undoes the SDK login.
    /// </summary>
    public void SigninToFacebook(Action<bool, Flipzon.Protocol.FbConnectResponseDTO?> callback)
    {
        if (Sdk == null || Network == null)
        {
            LogoutToFacebook();
            callback(false, null);
            return;
        }
        Sdk.LogIn((ok, fbId, token) =>
        {
            if (!ok)
            {
                LogoutToFacebook();
                callback(false, null);
                return;
            }
            Network.FbConnectRequest(fbId, token, reply =>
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

    protected override void Awake()
    {
        if (Sdk == null && GameLauncher.DataFolder != null)
            Sdk = new FileSocialSdk(GameLauncher.DataFolder, GameObject.Engine.MainThread.Post);
        if (Sdk == null) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(OnInitComplete);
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
