namespace Flipzon.Game.Services.Analytics;

/// <summary>What the social network's SDK offers for app events: initialise, activation and the event log.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread when it has finished, well or not.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters);

    /// <summary>A player is logged in to the social network on this device. None is where the SDK has no login.</summary>
    bool IsLoggedIn => false;

    /// <summary>
    /// Logs the player in with these read permissions; <paramref name="onDone"/> gets whether a player is now logged
    /// in. An SDK without a login fails at once.
    /// </summary>
    void LogIn(IReadOnlyList<string> readPermissions, Action<bool> onDone) => onDone(false);

    /// <summary>The logged-in player's token and social id; none when nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken => null;

    void LogOut() { }

    /// <summary>A player's picture (<paramref name="userId"/> empty: the logged-in player's); the callback gets the
    /// picture or an error text.</summary>
    void GetPicture(string userId, int height, Action<Flipzon.Engine.Rendering.Sprite?, string?> onDone) => onDone(null, "no picture service");

    /// <summary>The logged-in player's friends on the social network; none on an error.</summary>
    void GetFriends(Action<IReadOnlyList<SocialFriend>?> onDone) => onDone(null);

    /// <summary>Sends an invite with this message; the callback gets the request's id or an error text.</summary>
    void AppRequest(string message, Action<string?, string?> onDone) => onDone(null, "no app requests");
}

public sealed record SocialAccessToken(string UserId, string TokenString);

public sealed record SocialFriend(string Id, string Name);

/// <summary>Our social SDK: initialising takes until the next frame, app events go to app-events.jsonl.</summary>
public sealed class FileSocialSdk : ISocialSdk
{
    public const string FileName = "app-events.jsonl";
    public const string ActivateAppEvent = "activate_app";

    private readonly JsonLinesFile _file;
    private readonly Action<Action> _post;

    /// <param name="post">hands the init completion to the main thread (the engine's main-thread queue)</param>
    public FileSocialSdk(string folder, Action<Action> post, TimeProvider? clock = null)
    {
        _file = new JsonLinesFile(Path.Combine(folder, FileName), clock);
        _post = post;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete) => _post(() =>
    {
        IsInitialized = true;
        onInitComplete();
    });

    public void ActivateApp()
    {
        if (IsInitialized) _file.Append(ActivateAppEvent, null);
    }

    public void LogAppEvent(string name, float? valueToSum, IDictionary<string, object> parameters)
    {
        if (IsInitialized) _file.Append(name, parameters, valueToSum);
    }
}
