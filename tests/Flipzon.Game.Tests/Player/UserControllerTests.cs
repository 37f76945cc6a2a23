/*
 * Checks the life of the player profile in UserController: creation, loading, rejection of edited
 * data, takeover of ciphered profiles, saving and events. A profile is stored as JSON beside a
 * salted hash of that exact text. Tests seed the store, start the game through Boot, and read the
 * result back with DiskUser. Three states matter: CurrentUser in memory, the session's Prefs, and
 * the disk, which is reached by a forced save or at quit.
 */
using Flipzon.Engine.Serialization;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

public class UserControllerTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private static string Hash(string json) => HashStringHelper.GetSha256Hash(json, new BuildSettings().SaveSalt);

    /// <summary>
    /// Compares the stored hash with the stored text before parsing, so each test that reads the
    /// profile this way also proves that the two were written as a pair.
    /// </summary>
    private User DiskUser()
    {
        string json = _game.DiskString(UserController.UserKey)!;
        Assert.Equal(Hash(json), _game.DiskString(UserController.UserHashKey));
        return JsonRecord.FromJson<User>(json);
    }

    /// <summary>
    /// The hash is taken from the unedited JSON. Editing the text therefore leaves a hash that no
    /// longer fits, and editing the hash leaves the text intact; without edits the profile is
    /// valid.
    /// </summary>
    private void SeedProfile(User user, Func<string, string>? editStoredText = null, Func<string, string>? editHash = null)
    {
        string json = JsonRecord.ToJson(user);
        string hash = Hash(json);
        _game.Seed(s =>
        {
            s.SetString(UserController.UserKey, editStoredText?.Invoke(json) ?? json);
            s.SetString(UserController.UserHashKey, editHash?.Invoke(hash) ?? hash);
        });
    }

    /// <summary>
    /// Starting has effects on the profile: it creates one if none is usable and counts a session,
    /// so expected values must allow for that.
    /// </summary>
    private UserController Boot()
    {
        _game.Launch();
        _game.Frames(1);
        return _game.Hub.UserController;
    }

    [Fact]
    public void FirstStartWritesAFreshUnregisteredProfileToDisk()
    {
        var user = Boot();

        var disk = DiskUser();
        Assert.Equal("1", disk.UserId);
        Assert.Equal(50, disk.Gold);
        Assert.Equal(1, disk.Level);
        Assert.Equal(1, disk.SessionCount);
        // "1" is the placeholder of a profile that never got an account.
        Assert.False(user.IsUserRegistered());
        Assert.Equal(AccountState.SignedOut, user.AccountState);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("1", false)]
    [InlineData("11", true)]
    [InlineData("5f0c2a9d81be44c6a1d07e3b", true)]
    public void OnlyARealAccountIdCountsAsRegistered(string userId, bool registered)
    {
        SeedProfile(new User { UserId = userId });
        var user = Boot();
        // An empty id is replaced by the placeholder at start-up.
        Assert.Equal(userId.Length == 0 ? "1" : userId, user.GetUserId());
        Assert.Equal(registered, user.IsUserRegistered());
    }

    [Fact]
    public void StoredTextKeepsTheFieldOrderOfTheRecord()
    {
        Boot();
        string json = _game.DiskString(UserController.UserKey)!;
        // Pins both ends of the record: moving these fields, or adding one after GradientAbStatus,
        // changes the stored text and fails here.
        Assert.StartsWith("{\"UserId\":\"1\",\"Password\":\"\",\"NickName\":\"\",\"Token\":\"\",\"Trophy\":0,", json);
        Assert.EndsWith("\"CarInventory\":[],\"DailyGoldLimitTimestamp\":0,\"DailyReceivedGold\":0,\"LastJoinedTournamentId\":\"\",\"LastJoinedTournamentGroupId\":\"\",\"Level\":1,\"GradientAbStatus\":0}", json);
    }

    [Fact]
    public void ASecondStartCountsAnotherSession()
    {
        Boot();
        _game.Quit();
        Boot();
        // The first start counts session 1 and the quit keeps it, so the second makes 2.
        Assert.Equal(2, DiskUser().SessionCount);
    }

    [Fact]
    public void AValidStoredProfileIsLoaded()
    {
        SeedProfile(new User { UserId = "42", Gold = 999, Level = 8, CarInventory = { 1, 3 } });
        var user = Boot();
        Assert.Equal("42", user.GetUserId());
        Assert.Equal(999, user.GetGold());
        Assert.Equal(8, user.GetLevel());
        Assert.Equal(new[] { 1, 3 }, user.GetCarInventory());
    }

    [Fact]
    public void AnEditedProfileGivesAFreshOneAndTheOldStoreIsKeptBesideIt()
    {
        // Gold becomes 998 while the hash still belongs to the text with 999.
        SeedProfile(new User { UserId = "42", Gold = 999, Level = 8 }, editStoredText: t => t.Replace("999", "998"));
        // Taken before Boot, because the start overwrites this key with the fresh profile.
        string edited = _game.DiskString(UserController.UserKey)!;
        var user = Boot();

        Assert.Equal(50, user.GetGold());
        Assert.Equal(1, user.GetLevel());
        var disk = DiskUser();
        Assert.Equal("1", disk.UserId);
        Assert.Equal(50, disk.Gold);

        // Exactly one copy may appear. It is opened as a store of its own to show that the
        // rejected text is still there unchanged.
        var kept = Assert.Single(Directory.GetFiles(_game.DataFolder, "prefs.db.rejected-*"));
        using var copy = KeyValueStore.Open(kept);
        Assert.Equal(edited, copy.GetString(UserController.UserKey));
    }

    [Fact]
    public void AnUpperCaseStoredHashDoesNotMatch()
    {
        // The text is intact and the digits are the same, but this check is case-sensitive, unlike
        // HashStringHelper.VerifySha256Hash.
        SeedProfile(new User { UserId = "42", Gold = 999 }, editHash: h => h.ToUpperInvariant());
        Assert.Equal(50, Boot().GetGold());
        Assert.Equal("1", DiskUser().UserId);
    }

    [Fact]
    public void ALegacyProfileIsReadAndRewrittenWithAHash()
    {
        string json = JsonRecord.ToJson(new User { UserId = "42", Gold = 777, Level = 5 });
        // A profile without a hash is taken for a ciphered one. After the start, DiskUser passes
        // only if plain JSON and a matching hash have replaced it.
        _game.Seed(s => s.SetString(UserController.UserKey, LegacyCipher.Encrypt(json)));

        var user = Boot();

        Assert.Equal(777, user.GetGold());
        Assert.Equal(5, user.GetLevel());
        var disk = DiskUser();
        Assert.Equal(777, disk.Gold);
        Assert.Equal(1, disk.SessionCount);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void AnUndecipherableLegacyProfileCountsAsNone(string stored)
    {
        // Without a hash the text goes to deciphering, and its failure must lead to a new profile,
        // not stop the start.
        _game.Seed(s => s.SetString(UserController.UserKey, stored));
        var user = Boot();
        Assert.Equal(50, user.GetGold());
        Assert.Equal("1", DiskUser().UserId);
    }

    [Fact]
    public void AHashedTextThatIsNotARecordGivesAFreshProfile()
    {
        // The hash fits, so the integrity check passes and the failure comes from parsing: an
        // array is not a record.
        _game.Seed(s =>
        {
            s.SetString(UserController.UserKey, "[1,2]");
            s.SetString(UserController.UserHashKey, Hash("[1,2]"));
        });
        Assert.Equal(50, Boot().GetGold());
    }

    /// <summary>
    /// Each row holds a name for failure messages, the call, a test for its effect, and whether the
    /// call writes to disk at once. The new values must differ from those of a fresh profile, such
    /// as gold 50 or level 1, or the disk check would succeed too early. IncreaseSessionCount
    /// expects 2 because the start has already counted one.
    /// </summary>
    public static TheoryData<string, Action<UserController>, Func<User, bool>, bool> Setters => new()
    {
        { "SetGold", u => u.SetGold(123), d => d.Gold == 123, false },
        { "SetLevel", u => u.SetLevel(9), d => d.Level == 9, true },
        { "SetUserTrophy", u => u.SetUserTrophy(300), d => d.Trophy == 300, false },
        { "SetUserMaxReachedTrophy", u => u.SetUserMaxReachedTrophy(400), d => d.MaxReachedTrophy == 400, false },
        { "IncreaseSessionCount", u => u.IncreaseSessionCount(), d => d.SessionCount == 2, true },
        { "SetUserInGame", u => u.SetUserInGame(true), d => d.InGame, false },
        { "SetSelectedCarId", u => u.SetSelectedCarId(4), d => d.SelectedCarId == 4, false },
        { "SetCarInventory", u => u.SetCarInventory(new List<int> { 2 }), d => d.CarInventory.SequenceEqual(new[] { 2 }), false },
        { "SetDailyReceivedGold", u => u.SetDailyReceivedGold(70), d => d.DailyReceivedGold == 70, false },
        { "SetDailyGoldLimitTimestamp", u => u.SetDailyGoldLimitTimestamp(1234), d => d.DailyGoldLimitTimestamp == 1234, true },
        { "SetIsFbLoggedIn", u => u.SetIsFbLoggedIn(true), d => d.IsFbLoggedIn, true },
        { "SetIsGdprAccepted", u => u.SetIsGdprAccepted(), d => d.IsGdprAccepted, true },
        { "SetGradientAbStatus", u => u.SetGradientAbStatus(2), d => d.GradientAbStatus == 2, false },
        { "SetLastJoinedTournamentId", u => u.SetLastJoinedTournamentId("t1", "g1"), d => d.LastJoinedTournamentId == "t1" && d.LastJoinedTournamentGroupId == "g1", true },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void SettersReachTheDiskAtOnceOnlyWhenForced(string name, Action<UserController> set, Func<User, bool> changed, bool forced)
    {
        var user = Boot();
        set(user);

        Assert.True(changed(user.CurrentUser), name);
        // Works in both directions: a forced setter must already be on disk, and a deferred one
        // must not be there yet. This has to run before Quit, which flushes either kind.
        Assert.Equal(forced, changed(DiskUser()));
        _game.Quit();
        Assert.True(changed(DiskUser()), name + " after the flush at quit");
    }

    [Fact]
    public void ADeferredChangeIsLostByAKillButTakenAlongByTheNextForcedSave()
    {
        var user = Boot();
        user.SetGold(500);
        Assert.Equal(50, DiskUser().Gold);
        // SetLevel is forced and writes the whole record, so the waiting gold goes with it: the
        // disk moves from gold 50 to 500 although SetGold itself never wrote there.
        user.SetLevel(2);
        var disk = DiskUser();
        Assert.Equal(500, disk.Gold);
        Assert.Equal(2, disk.Level);
    }

    [Fact]
    public void TheWinStreakIsNotSavedByItsOwnOperations()
    {
        var user = Boot();
        user.IncreaseUserWinSequence();
        user.IncreaseUserWinSequence();
        Assert.Equal(2, user.GetUserWinSequenceCount());
        // Reads the session's Prefs, not the disk, to show that the streak was not even queued for
        // saving. SetGold then stores the whole record, and the 2 comes along.
        Assert.Equal(0, JsonRecord.FromJson<User>(_game.Session.Prefs.GetString(UserController.UserKey)).WinSequence);
        user.SetGold(60);
        Assert.Equal(2, JsonRecord.FromJson<User>(_game.Session.Prefs.GetString(UserController.UserKey)).WinSequence);
        user.ResetUserWinSequence();
        Assert.Equal(0, user.GetUserWinSequenceCount());
    }

    [Fact]
    public void SettersRaiseTheirEvents()
    {
        var user = Boot();
        var raised = new List<string>();
        user.OnGoldUpdated.Subscribe(() => raised.Add("gold"));
        user.OnLevelUpdated.Subscribe(() => raised.Add("level"));
        user.OnSelectedCarUpdated.Subscribe(() => raised.Add("car"));
        user.OnCarInventoryUpdated.Subscribe(() => raised.Add("inventory"));

        user.SetGold(1);
        user.SetLevel(2);
        user.SetSelectedCarId(3);
        user.SetCarInventory(new List<int> { 3 });
        // A trophy change must raise none of the four events, so the list below ends with the
        // inventory.
        user.SetUserTrophy(5);

        Assert.Equal(new[] { "gold", "level", "car", "inventory" }, raised);
    }

    /// <summary>
    /// The code is returned in lowercase, but the check for a chosen country compares the stored
    /// text exactly: "Unknown" reads as "unknown" and still counts as set.
    /// </summary>
    [Theory]
    [InlineData("DE", "de", true)]
    [InlineData("", "unknown", false)]
    [InlineData("unknown", "unknown", false)]
    [InlineData("Unknown", "unknown", true)]
    public void CountryReads(string stored, string code, bool isSet)
    {
        SeedProfile(new User { UserId = "7", Country = stored });
        var user = Boot();
        Assert.Equal(code, user.GetCountryCode());
        Assert.Equal(isSet, user.IsUserSetCountry());
    }

    [Fact]
    public void SessionValuesStartEmptyAtEveryStart()
    {
        var user = Boot();
        user.IsRateUsRequestedCurrentSession = true;
        user.PlayedGameInSession = 3;
        // Same instance, same data folder: the profile survives the restart, while these values
        // belong to one session and must start over.
        _game.Quit();
        user = Boot();
        Assert.False(user.IsRateUsRequestedCurrentSession);
        Assert.False(user.IsNicknameRequestedCurrentSession);
        Assert.Equal(0, user.PlayedGameInSession);
        Assert.Null(user.ProfilePicture);
    }
}
