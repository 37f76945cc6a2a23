using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Serialization;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;

namespace Flipzon.Game.Player;

/// <summary>
/// Owns the player's profile: loads it from the store at start-up (guarded by its hash), writes it back
/// after every change, and tells listeners about gold, level, car and inventory changes.
/// Level, identity and consent changes are flushed at once; gold and trophies wait for the next flush.
/// </summary>
public partial class UserController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;
    /// <summary>The install's salts and hash prefix; the built-in ones unless handed in.</summary>
    public BuildSettings Settings { get; set; } = new();

    public const string UserKey = "current_user";
    public const string UserHashKey = "current_user_hash";
    /// <summary>The user id of a profile that never registered.</summary>
    public const string UnregisteredUserId = "1";
    public const string UnknownCountry = "unknown";

    private User _currentUser = new();

    public GameEvent OnGoldUpdated { get; } = new();
    public GameEvent OnLevelUpdated { get; } = new();
    public GameEvent OnSelectedCarUpdated { get; } = new();
    public GameEvent OnCarInventoryUpdated { get; } = new();
    public GameEvent OnLoginSuccess { get; } = new();

    public bool IsUserLoggedIn => AccountState == AccountState.LoggedIn;

    // Session values: memory only, fresh at every app start.
    public bool IsNicknameRequestedCurrentSession { get; set; }
    public bool IsRateUsRequestedCurrentSession { get; set; }
    public int PlayedGameInSession { get; set; }
    public Sprite? ProfilePicture { get; set; }

    internal User CurrentUser => _currentUser;

    /// <summary>Loads the profile (or starts a fresh one) and calls <paramref name="callback"/> before returning.</summary>
    public void InitUser(Action<bool> callback)
    {
        _currentUser = LoadUser();
        if (string.IsNullOrEmpty(_currentUser.UserId))
        {
            _currentUser.UserId = UnregisteredUserId;
            SaveCurrentUser(true);
        }
        callback(true);
    }

    private User LoadUser()
    {
        if (!Prefs.HasKey(UserKey))
        {
            Log.Info("There is no user in local data.");
            return new User();
        }
        string text = Prefs.GetString(UserKey);
        Log.Info("Getting CurrentUser from local data.");

        if (Prefs.HasKey(UserHashKey))
        {
            // A profile that fails its hash (edited outside the game, or one flipped bit on the disk) gives way to a new
            // one, but the old store is copied aside first: the next save would otherwise overwrite it for good.
            // Compared exactly: the game writes lowercase hex, so any other spelling was not written by it.
            string expected = HashStringHelper.GetSha256Hash(text, Settings.SaveSalt, Settings.HashPrefix);
            if (!string.Equals(expected, Prefs.GetString(UserHashKey), StringComparison.Ordinal))
            {
                Log.Warning("The stored profile does not match its hash; starting a new one. " + KeepRejected());
                return new User();
            }
            return Parse(text);
        }

        // Written by an earlier version: enciphered, without a hash. One we cannot read counts as no profile.
        if (!EncryptionHelper.TryDecrypt(text, out string plain, Settings))
        {
            Log.Warning("The stored legacy profile cannot be deciphered; starting a new one. " + KeepRejected());
            return new User();
        }
        return Parse(plain);
    }

    private string KeepRejected()
    {
        var store = Prefs.Store;
        if (store.IsMemoryOnly || !File.Exists(store.Path)) return "The old profile stays in memory only.";
        try { return "The old store was kept as " + KeyValueStore.KeepCopy(store.Path, "rejected", DateTime.UtcNow) + "."; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The old store could not be copied: " + e.Message;
        }
    }

    private User Parse(string json)
    {
        try
        {
            var user = JsonRecord.FromJson<User>(json);
            if (user == null) return new User();
            user.CarInventory ??= new List<int>();
            return user;
        }
        catch (JsonRecordException e)
        {
            Log.Warning("The stored profile is not a readable record; starting a new one: " + e.Message + " " + KeepRejected());
            return new User();
        }
    }

    /// <summary>Writes the profile and its hash; a forced save also flushes the store to disk now.</summary>
    public void SaveCurrentUser(bool forceSave)
    {
        Log.Info("CurrentUser save started. Force Save: " + (forceSave ? "True" : "False"));
        string json = JsonRecord.ToJson(_currentUser);
        Prefs.SetString(UserKey, json);
        Prefs.SetString(UserHashKey, HashStringHelper.GetSha256Hash(json, Settings.SaveSalt, Settings.HashPrefix));
        if (forceSave) Prefs.Flush();
        Log.Info("CurrentUser save finished.");
    }

    /// <summary>The profile has a backend account: an id that is neither empty nor the placeholder "1".</summary>
    public bool IsUserRegistered() => !string.IsNullOrEmpty(_currentUser.UserId) && _currentUser.UserId != UnregisteredUserId;

    public int GetGold() => _currentUser.Gold;

    public void SetGold(int gold)
    {
        _currentUser.Gold = gold;
        SaveCurrentUser(false);
        OnGoldUpdated.Invoke();
    }

    /// <summary>Adds earned gold and saves it to disk now: a reward the player was shown is never lost to a kill.</summary>
    public void CreditGold(int amount)
    {
        _currentUser.Gold += amount;
        SaveCurrentUser(true);
        OnGoldUpdated.Invoke();
    }

    public int GetLevel() => _currentUser.Level;

    public void SetLevel(int level)
    {
        _currentUser.Level = level;
        SaveCurrentUser(true);
        OnLevelUpdated.Invoke();
    }

    public int GetUserTrophy() => _currentUser.Trophy;

    public void SetUserTrophy(int trophy)
    {
        _currentUser.Trophy = trophy;
        SaveCurrentUser(false);
    }

    public int GetUserMaxReachedTrophy() => _currentUser.MaxReachedTrophy;

    public void SetUserMaxReachedTrophy(int trophy)
    {
        _currentUser.MaxReachedTrophy = trophy;
        SaveCurrentUser(false);
    }

    public int GetSessionCount() => _currentUser.SessionCount;

    public void IncreaseSessionCount()
    {
        _currentUser.SessionCount++;
        SaveCurrentUser(true);
    }

    public bool IsUserInGame() => _currentUser.InGame;

    public void SetUserInGame(bool inGame)
    {
        _currentUser.InGame = inGame;
        SaveCurrentUser(false);
    }

    // The win streak reaches the store with the next save of anything else.
    public int GetUserWinSequenceCount() => _currentUser.WinSequence;
    public void IncreaseUserWinSequence() => _currentUser.WinSequence++;
    public void ResetUserWinSequence() => _currentUser.WinSequence = 0;

    public int GetSelectedCarId() => _currentUser.SelectedCarId;

    public void SetSelectedCarId(int id)
    {
        _currentUser.SelectedCarId = id;
        SaveCurrentUser(false);
        OnSelectedCarUpdated.Invoke();
    }

    public List<int> GetCarInventory() => _currentUser.CarInventory;

    public void SetCarInventory(List<int> inventory)
    {
        _currentUser.CarInventory = inventory ?? new List<int>();
        SaveCurrentUser(false);
        OnCarInventoryUpdated.Invoke();
    }

    public int GetDailyReceivedGold() => _currentUser.DailyReceivedGold;

    public void SetDailyReceivedGold(int gold)
    {
        _currentUser.DailyReceivedGold = gold;
        SaveCurrentUser(false);
    }

    public int GetDailyGoldLimitTimestamp() => _currentUser.DailyGoldLimitTimestamp;

    public void SetDailyGoldLimitTimestamp(int timestamp)
    {
        _currentUser.DailyGoldLimitTimestamp = timestamp;
        SaveCurrentUser(true);
    }

    public bool GetIsFbLoggedIn() => _currentUser.IsFbLoggedIn;

    public void SetIsFbLoggedIn(bool loggedIn)
    {
        _currentUser.IsFbLoggedIn = loggedIn;
        SaveCurrentUser(true);
    }

    public bool GetIsGdprAccepted() => _currentUser.IsGdprAccepted;

    public void SetIsGdprAccepted()
    {
        _currentUser.IsGdprAccepted = true;
        SaveCurrentUser(true);
    }

    public int GetGradientAbStatus() => _currentUser.GradientAbStatus;

    public void SetGradientAbStatus(int status)
    {
        _currentUser.GradientAbStatus = status;
        SaveCurrentUser(false);
    }

    public string GetLastPlayedLevel() => _currentUser.LastPlayedLevel;

    /// <summary>Remembers the level of the match under way (its id as text).</summary>
    public void SetLastPlayedLevel(Flipzon.Protocol.LevelDTO level)
    {
        _currentUser.LastPlayedLevel = level.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SaveCurrentUser(false);
    }

    public string GetLastJoinedTournamentId() => _currentUser.LastJoinedTournamentId;
    public string GetLastJoinedTournamentGroupId() => _currentUser.LastJoinedTournamentGroupId;

    public void SetLastJoinedTournamentId(string tournamentId, string groupId)
    {
        _currentUser.LastJoinedTournamentId = tournamentId;
        _currentUser.LastJoinedTournamentGroupId = groupId;
        SaveCurrentUser(true);
    }

    public int GetRegisterTimestamp() => _currentUser.RegisterTimestamp;
    public string GetUserId() => _currentUser.UserId;
    public string GetUserToken() => _currentUser.Token;
    public string GetUserPassword() => _currentUser.Password;
    public bool GetIsPasswordNew() => _currentUser.IsPasswordNew;

    public string GetNickname() => _nicknameInProgress ?? _currentUser.NickName;

    public string GetCountryCode() =>
        string.IsNullOrEmpty(_currentUser.Country) ? UnknownCountry : _currentUser.Country.ToLowerInvariant();

    public bool IsUserSetCountry() => !string.IsNullOrEmpty(_currentUser.Country) && _currentUser.Country != UnknownCountry;
}
