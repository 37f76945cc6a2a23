using System.Collections;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Backend;

namespace Flipzon.Game.Player;

// The account operations against the backend. None reports failure: each retries after a wait that starts at
// 1 s and doubles after every failure of any of them, back to 1 s after a success.
public partial class UserController
{
    public const float FirstRetryWaitSeconds = 1f;

    private string? _nicknameInProgress;
    private NetworkController? _network;
    private ConfigController? _config;

    /// <summary>Seconds the next failed account operation waits before it is sent again.</summary>
    public float RetryWaitSeconds { get; private set; } = FirstRetryWaitSeconds;

    public ILoginGiftService? GiftService { get; set; }
    public ILoginTimeService? TimeService { get; set; }
    public ILoginTournamentService? TournamentService { get; set; }
    public ILoginCrossPromotionService? CrossPromotionService { get; set; }
    /// <summary>The scene's flag list; without one, the built-in flag set decides which codes are known.</summary>
    public CountryFlagController? FlagList { get; set; }

    private NetworkController Network => _network ??= ControllerManager.Instance!.NetworkController;
    private ConfigController? Config => _config ??= ControllerManager.Instance?.ConfigController;

    /// <summary>Gets a new account from the backend, stores it, then logs in.</summary>
    public void Register(Action<bool> callback)
    {
        Network.RegisterRequest(reply =>
        {
            if (!reply.success)
            {
                RetryLater(() => Register(callback));
                return;
            }
            ResetRetryWait();
            _currentUser.UserId = reply.id;
            _currentUser.Password = reply.password;
            _currentUser.Country = reply.country;
            SaveCurrentUser(true);
            Login(callback);
        });
    }

    public void Login(Action<bool> callback)
    {
        Network.LoginRequest(reply =>
        {
            if (!reply.success)
            {
                RetryLater(() => Login(callback));
                return;
            }
            OnLoggedIn(reply, callback);
        });
    }

    private void OnLoggedIn(LoginResponseDTO reply, Action<bool> callback)
    {
        Log.Info("LoginSuccess");
        ResetRetryWait();
        var user = _currentUser;
        user.Token = reply.jwt;
        user.NickName = reply.nickname;
        user.Gold = reply.gold;
        user.Speed = reply.speed;
        user.Acceleration = reply.acceleration;
        user.BoostStorage = reply.boostStorage;
        user.BoostForce = reply.boostForce;
        user.Trophy = reply.trophy;
        user.Country = reply.country;
        user.MaxReachedTrophy = reply.maxReachedTrophy;
        user.CarInventory = new List<int>(reply.carInventory ?? Array.Empty<int>());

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
        IsUserLoggedIn = true;
        callback(true);
        OnLoginSuccess.Invoke();
    }

    /// <summary>Sends a new nickname; until the backend takes it, <see cref="GetNickname"/> already shows it.</summary>
    public void SetNickname(string nickname)
    {
        _nicknameInProgress = nickname;
        Network.SetNicknameRequest(nickname, reply =>
        {
            if (!reply.success)
            {
                RetryLater(() => SetNickname(nickname));
                return;
            }
            ResetRetryWait();
            _nicknameInProgress = null;
            // Reaches the store with the next save.
            _currentUser.NickName = nickname;
        });
    }

    public void SetCountryCode(string countryCode)
    {
        Network.SetCountryRequest(countryCode, reply =>
        {
            if (!reply.success)
            {
                RetryLater(() => SetCountryCode(countryCode));
                return;
            }
            ResetRetryWait();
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
            SetCountryCode(HasCountryFlag(code) ? code : UnknownCountry);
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
