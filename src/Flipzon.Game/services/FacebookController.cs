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
