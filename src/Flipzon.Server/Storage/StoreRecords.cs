namespace Flipzon.Server.Storage;

public sealed record NewUser(string Id, string Nickname, string Country, int Gold, string CredentialHash, long CreatedAt);

public sealed record UserRecord(
    string Id, string Nickname, string Country, int Gold, int Trophy, int MaxTrophy, int CrownLevel,
    long NextFreeGift, long NextCrownGift, int[] Cars);

// The part of a player's account a finished match changes. Gold is summed in 64 bits and kept within
// what the 32-bit field of the replies can carry.
public sealed record Economy(int Trophy, int MaxTrophy, long Gold, int CrownLevel, long DailyGold, long DailyGoldDay,
    int VideoCount, long VideoDay, bool TutorialDone)
{
    public const long MaxGold = int.MaxValue;
    public int GoldOnWire => (int)Math.Clamp(Gold, 0, MaxGold);
}

// One result of a match-complete batch, with the key that makes applying it idempotent and what
// re-driving its record showed.
public sealed record PendingResult(string Key, MatchResultDTO Result, Game.RunCheck Check);

// The match a result closes: its id, the served opponents (Game.ServedOpponents' text) and when it was issued.
public sealed record ServedMatch(string Id, string Opponents, long IssuedAt);

// What a result does: nothing (refused: no open match, or the tutorial again), or the economy after it,
// the crowns it adds, and what becomes of its run.
public sealed record Decision(Economy After, int Crowns, RunFate Fate, string Note)
{
    public static Decision Refused(Economy e, string note) => new(e, 0, RunFate.Refused, note);
}

public enum RunFate { Refused, None, Served, Rejected }

// A match find-opponent hands out, written with the request's salt before the reply.
public sealed record OpenMatch(string Id, LevelDTO Level, int Participants, string Opponents, long IssuedAt, long ExpiresAt);

// A player's run that may be served: its finish step and fingerprint come from the server's own replay.
public sealed record ServedRun(OpponentDTO Opponent, int FinishStep, string Fingerprint);

public sealed record BoardEntry(string UserId, string Nickname, int Trophy, string Country);

// First: the rank of the first row with the player's trophies or fewer (where the game lists the player).
// Own: the player's own row's rank among equal trophies by id.
public sealed record BoardRank(int First, int Own);

public sealed record RankedEntry(BoardEntry Entry, int Order);

public sealed record Membership(string GroupId, bool Claimed);

public sealed record Standing(string UserId, string Nickname, string Country, int Crowns);

public sealed record GiftClaim(int Gold, int Rewarded, int CrownLevel, long NextTime);

// AlreadyClaimed: an earlier claim paid; this one pays nothing.
public sealed record TournamentClaim(int Order, int Reward, bool AlreadyClaimed = false);

// A hashed request's salt, claimed inside the first write the request makes (or on its own when the
// request only reads), so a replayed request changes nothing.
public sealed class SaltClaim(string userId, string salt, long expiresAt)
{
    public string UserId => userId;
    public string Salt => salt;
    public long ExpiresAt => expiresAt;
    // Set once the claim has committed; later writes of the same request skip it.
    public bool Claimed { get; internal set; }
}

// The salt of a write's request was already seen: the write has been rolled back.
public sealed class ReplayedRequestException() : Exception("replayed request");
