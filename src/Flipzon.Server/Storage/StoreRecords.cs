namespace Flipzon.Server.Storage;

public sealed record NewUser(string Id, string Nickname, string Country, int Gold, string CredentialHash, long CreatedAt);

public sealed record UserRecord(
    string Id, string Nickname, string Country, int Gold, int Trophy, int MaxTrophy, int CrownLevel,
    long NextFreeGift, long NextCrownGift, int[] Cars);

// The part of a player's account a finished match changes.
public sealed record Economy(int Trophy, int MaxTrophy, int Gold, int CrownLevel, int DailyGold, long DailyGoldDay);

// One result of a match-complete batch, with the key that makes applying it idempotent.
public sealed record PendingResult(string Key, MatchResultDTO Result, bool KeepRecord);

public sealed record Settlement(Economy After, int Crowns);

public sealed record BoardEntry(string UserId, string Nickname, int Trophy, string Country);

public sealed record Membership(string GroupId, bool Claimed);

public sealed record Standing(string UserId, string Nickname, string Country, int Crowns);

public sealed record GiftClaim(int Gold, int Rewarded, int CrownLevel, long NextTime);

public sealed record TournamentClaim(int Order, int Reward);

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
