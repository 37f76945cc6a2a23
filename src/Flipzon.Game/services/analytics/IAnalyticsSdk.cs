namespace Flipzon.Game.Services.Analytics;

/// <summary>Whether the analytics SDK can collect events; anything but <see cref="Available"/> is a reason it cannot.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The analytics SDK: an asynchronous availability check and four shapes of event.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The product's name; the quit-time availability event is named after it.</summary>
    string ProductName { get; }

    /// <summary>Checks (and repairs where it can) what the SDK needs; the answer arrives off the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string value);
    void LogEvent(string name, string parameterName, long value);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, long>> parameters);
}

/// <summary>The SDK's standard event names.</summary>
public static class AnalyticsSdkEvents
{
    public const string Login = "login";
}
