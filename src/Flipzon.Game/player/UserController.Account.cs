using System.Collections;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Backend;

namespace Flipzon.Game.Player;

/// <summary>Where the account stands in this run: nothing sent yet, getting an account, logging in, logged in.</summary>
public enum AccountState
{
    SignedOut,
    Registering,
    LoggingIn,
    LoggedIn,
}

/// <summary>What the backend made of a nickname: taken, refused as it stands, or not reached (it is being resent).</summary>
public enum NicknameReply
{
    Accepted,
    Refused,
    Retrying,
}

// The account operations against the backend. None reports failure: each retries after a wait that starts at
// 1 s and doubles after every failure of any of them, back to 1 s after a success.
public partial class UserController
{
    public const float FirstRetryWaitSeconds = 1f;

    private string? _nicknameInProgress;
    private readonly List<Action<bool>> _waitingForLogin = new();
    private NetworkController? _network;
    private ConfigController? _config;

    /// <summary>Seconds the next failed account operation waits before it is sent again.</summary>
    public float RetryWaitSeconds { get; private set; } = FirstRetryWaitSeconds;

    public AccountState AccountState { get; private set; } = AccountState.SignedOut;

    public ILoginGiftService? GiftService { get; set; }
    public ILoginTimeService? TimeService { get; set; }
    public ILoginTournamentService? TournamentService { get; set; }
    public ILoginCrossPromotionService? CrossPromotionService { get; set; }
    /// <summary>The scene's flag list; without one, the built-in flag set decides which codes are known.</summary>
    public CountryFlagController? FlagList { get; set; }

    /// <summary>The backend client the account calls go through and the configuration a login updates; the hub hands them over.</summary>
    public void Use(NetworkController network, ConfigController config)
    {
        _network = network;
        _config = config;
    }

    private NetworkController Network => _network ?? throw new InvalidOperationException("The profile was not handed the backend client.");
    private ConfigController? Config => _config;

    /// <summary>
    /// The online menu's way in: a profile that never registered gets an account, then the player logs in. Once a
    /// run: while it is under way the call joins it, and once logged in it does nothing. Subscribe to
    /// <see cref="OnLoginSuccess"/> to hear when it is done.
    /// </summary>
    public void RegisterOrLogin()
    {
        if (IsUserLoggedIn) return;
        if (IsUserRegistered()) Login(static _ => { });
        else Register(static _ => { });
    }

    protected override void Awake() => GameObject.Engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;

    protected override void OnDestroy() => GameObject.Engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;

    // The online menu needs the account, whoever opened it: the level game never does.
    private void OnActiveSceneChanged(Engine.Scenes.Scene previous, Engine.Scenes.Scene next)
    {
        if (next.Name == SceneNames.MenuScene) RegisterOrLogin();
    }

    private void EnterState(AccountState state)
    {
        if (AccountState == state) return;
        Log.Info("Account: " + state);
        AccountState = state;
    }

    /// <summary>Gets a new account from the backend, stores it, then logs in; joins a register or login under way.</summary>
    public void Register(Action<bool> callback)
    {
        if (!JoinsRunningSignIn(callback)) SendRegister();
    }

    /// <summary>Logs in (again, when already logged in); joins a register or login under way.</summary>
    public void Login(Action<bool> callback)
    {
        if (!JoinsRunningSignIn(callback)) SendLogin();
    }

    // A second sign-in beside a running one would make a second account or a second retry chain: it waits for the first.
    private bool JoinsRunningSignIn(Action<bool> callback)
    {
        bool running = _waitingForLogin.Count > 0;
        _waitingForLogin.Add(callback);
        return running;
    }

    private void SendRegister()
    {
        EnterState(AccountState.Registering);
        Network.RegisterRequest(reply =>
        {
            // An account without an id or password (or with the placeholder id) is no account: asked again.
            if (!reply.success || string.IsNullOrEmpty(reply.id) || reply.id == UnregisteredUserId || string.IsNullOrEmpty(reply.password))
            {
                RetryLater(SendRegister);
                return;
            }
            ResetRetryWait();
            _currentUser.UserId = reply.id;
            _currentUser.Password = reply.password;
            if (!string.IsNullOrEmpty(reply.country)) _currentUser.Country = reply.country;
            SaveCurrentUser(true);
            SendLogin();
        });
    }

    private void SendLogin()
    {
        if (AccountState != AccountState.LoggedIn) EnterState(AccountState.LoggingIn);
        Network.LoginRequest(reply =>
        {
            // A login without a session token cannot sign anything: asked again.
            if (!reply.success || string.IsNullOrEmpty(reply.jwt))
            {
                RetryLater(SendLogin);
                return;
            }
            OnLoggedIn(reply);
        });
    }

    private void OnLoggedIn(LoginResponseDTO reply)
    {
        Log.Info("LoginSuccess");
        ResetRetryWait();
        var user = _currentUser;
        user.Token = reply.jwt;
        // A reply that leaves a text out keeps what the profile has rather than blanking it.
        if (!string.IsNullOrEmpty(reply.nickname)) user.NickName = reply.nickname;
        user.Gold = reply.gold;
        user.Speed = reply.speed;
        user.Acceleration = reply.acceleration;
        user.BoostStorage = reply.boostStorage;
        user.BoostForce = reply.boostForce;
        user.Trophy = reply.trophy;
        // A country still on its way to the backend is newer than the one the login read.
        if (!string.IsNullOrEmpty(reply.country) && _countryToSend == null) user.Country = reply.country;
        user.MaxReachedTrophy = reply.maxReachedTrophy;
        if (reply.carInventory != null) user.CarInventory = new List<int>(reply.carInventory);

        Config?.SetConfigDictionary(reply.config);
        GiftService?.SetGiftState(reply.nextFreeGiftTime, reply.nextCrownGiftTime, reply.crownLevel);
        TimeService?.SetServerTime(reply.currentTime);
        TournamentService?.SetActiveTournamentId(reply.tournamentId);
        CrossPromotionService?.Init(reply.showCrossPromo, reply.crossPromo ?? Array.Empty<CrossPromoDTO>());

        if (user.RegisterTimestamp == 0) user.RegisterTimestamp = reply.currentTime;
        if (user.MaxReachedTrophy == 0) user.MaxReachedTrophy = user.Trophy;
        SaveCurrentUser(false);
        Config?.CheckUpdateVersion(reply.minVersion);
        if (!IsUserSetCountry()) FindCountryCode();
        EnterState(AccountState.LoggedIn);
        var waiting = _waitingForLogin.ToArray();
        _waitingForLogin.Clear();
        foreach (var callback in waiting) callback(true);
        OnLoginSuccess.Invoke();
    }

    /// <summary>Sends a new nickname; until the backend takes it, <see cref="GetNickname"/> already shows it.</summary>
    public void SetNickname(string nickname) => SetNickname(nickname, null);

    /// <summary>
    /// Sends a new nickname and tells <paramref name="onFirstReply"/> what the first answer was. A backend that
    /// cannot be reached gets it again by the retry rule; one that refuses the name as it stands is not asked again,
    /// and the profile keeps its old name.
    /// </summary>
    public void SetNickname(string nickname, Action<NicknameReply>? onFirstReply)
    {
        _nicknameInProgress = nickname;
        Network.SetNicknameRequest(nickname, reply =>
        {
            if (reply.success)
            {
                ResetRetryWait();
                if (_nicknameInProgress == nickname) _nicknameInProgress = null;
                // Reaches the store with the next save.
                _currentUser.NickName = nickname;
                onFirstReply?.Invoke(NicknameReply.Accepted);
                return;
            }
            if (IsRefusal(Network.LastStatus(BackendEndpoint.SetNickname)))
            {
                // Resending a name the backend turned down would fail forever and show it forever.
                Log.Warning("The backend refused the nickname " + nickname);
                if (_nicknameInProgress == nickname) _nicknameInProgress = null;
                onFirstReply?.Invoke(NicknameReply.Refused);
                return;
            }
            onFirstReply?.Invoke(NicknameReply.Retrying);
            RetryLater(() => SetNickname(nickname, null));
        });
    }

    // The backend read the request and said no to what it carries; a lost token or a busy backend is not that.
    private static bool IsRefusal(int status) => status is 400 or 409 or 422;

    // The country goes out one request at a time, the newest wanted value next: two requests in flight could land
    // on the backend in either order. One the player picked is never replaced by the looked-up one.
    private string? _countryToSend;
    private bool _countryInFlight;
    private bool _countryChosen;

    /// <summary>Sends the country the player picked; it wins over a lookup that answers later.</summary>
    public void SetCountryCode(string countryCode)
    {
        _countryChosen = true;
        SendCountry(countryCode);
    }

    private void SendCountry(string countryCode)
    {
        _countryToSend = countryCode;
        if (!_countryInFlight) SendWantedCountry();
    }

    private void SendWantedCountry()
    {
        string code = _countryToSend!;
        _countryInFlight = true;
        Network.SetCountryRequest(code, reply =>
        {
            _countryInFlight = false;
            if (!reply.success)
            {
                // A newer value sent meanwhile makes this retry unneeded.
                RetryLater(() =>
                {
                    if (!_countryInFlight && _countryToSend != null) SendWantedCountry();
                });
                return;
            }
            ResetRetryWait();
            if (_countryToSend != code)
            {
                SendWantedCountry();
                return;
            }
            _countryToSend = null;
            _currentUser.Country = reply.country;
            SaveCurrentUser(false);
            Log.Info("Country: " + reply.country);
        });
    }

    /// <summary>Looks the device's country up and sends it; a code with no flag is sent as "unknown".</summary>
    public void FindCountryCode()
    {
        Network.FindCountryCode(reply =>
        {
            if (reply.status != "success")
            {
                RetryLater(FindCountryCode);
                return;
            }
            ResetRetryWait();
            string code = (reply.countryCode ?? "").ToLowerInvariant();
            if (_countryChosen)
            {
                Log.Info("Country lookup: " + code + "; the player's own choice stays");
                return;
            }
            Log.Info("Country lookup: " + code);
            SendCountry(HasCountryFlag(code) ? code : UnknownCountry);
        });
    }

    private bool HasCountryFlag(string code) =>
        FlagList != null ? FlagList.HasCountry(code) : CountryFlags.KnownCodes.Contains(code);

    /// <summary>Switches to the account linked with the player's social-network login; the caller restarts the game.</summary>
    public void ResetUserForFacebookLogin(string userId, string password)
    {
        var old = _currentUser;
        _currentUser = new User
        {
            UserId = userId,
            Password = password,
            IsPasswordNew = true,
            IsFbLoggedIn = true,
            SessionCount = old.SessionCount,
            RegisterTimestamp = old.RegisterTimestamp,
            LastPlayedLevel = old.LastPlayedLevel,
            WinSequence = old.WinSequence,
            IsGdprAccepted = old.IsGdprAccepted,
        };
        SaveCurrentUser(true);
    }

    private void ResetRetryWait() => RetryWaitSeconds = FirstRetryWaitSeconds;

    private void RetryLater(Action operation)
    {
        float wait = RetryWaitSeconds;
        RetryWaitSeconds *= 2f;
        StartRoutine(RetryAfter(wait, operation));
    }

    private static IEnumerator RetryAfter(float seconds, Action operation)
    {
        yield return new WaitForSecondsRealtime(seconds);
        operation();
    }
}
