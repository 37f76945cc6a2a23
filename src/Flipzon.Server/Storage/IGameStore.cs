
namespace Flipzon.Server.Storage;

// Everything the server keeps. Every economy change is one transaction, so several
// processes can share one database.
public interface IGameStore : IAsyncDisposable
{
    Task MigrateAsync();
    Task<bool> PingAsync();

    // False when this user already sent this salt; kept until the token that carried it expires. For a
    // request that only reads: held in this process at once and written to the database behind it.
    // The writes below that take a claim make it in their own transaction and throw
    // ReplayedRequestException, changing nothing, when the salt was already seen.
    Task<bool> ClaimSaltAsync(SaltClaim claim);
    Task PruneAsync(long now);
    // Forgets applied match results and exit events older than these times.
    Task PruneKeptAsync(long resultsBefore, long eventsBefore);

    Task CreateUserAsync(NewUser user);
    Task AddCredentialAsync(SaltClaim claim, string userId, string credentialHash, long now);
    Task<IReadOnlyList<string>> GetCredentialsAsync(string userId);
    Task<UserRecord?> GetUserAsync(string userId);
    // Only what others see of the player (one row, no cars): for the hot paths that need no more.
    Task<BoardEntry?> GetPlayerAsync(string userId);
    // This process's writes that can change what others see of a player (trophies, nickname, country),
    // counted once each has ended, committed or not: what a board copy must hold to be served to a player.
    RecentChanges Changes { get; }
    Task SetNicknameAsync(SaltClaim claim, string userId, string nickname);
    Task SetCountryAsync(SaltClaim claim, string userId, string country);

    Task<(BuyCarStatus Status, int Gold)> BuyCarAsync(SaltClaim claim, string userId, int carId, int price);

    // Applies the results not seen before, in order: decide is given each one's open matches of its level
    // (oldest first) and how many later results of the batch are of the same kind, and
    // says which match it closes (the tutorial level needs none, once) and what it pays; returns the totals.
    Task<Economy> SettleMatchesAsync(SaltClaim claim, string userId, IReadOnlyList<PendingResult> results,
        Func<Economy, PendingResult, IReadOnlyList<ServedMatch>, int, bool, Decision> decide, int tutorialLevel, long period, string tournamentId, long now,
        Action<PendingResult, Decision>? decided = null);

    // The match a find-opponent reply opens, committed with the request's salt before the reply goes.
    Task OpenMatchAsync(SaltClaim claim, string userId, OpenMatch match);

    Task<IReadOnlyList<ServedRun>> FindRunsAsync(string userId, LevelDTO level, int trophy, int count);

    // viewer: the player the rows are for; a deep range starts from counts that hold that player's own changes.
    Task<IReadOnlyList<BoardEntry>> GetBoardAsync(long period, string? country, int offset, int count, string? viewer = null);
    Task<BoardRank> GetBoardRankAsync(long period, string? country, string userId, int trophy);
    // Up to above rows with more trophies than trophy and below rows from the first with trophy or fewer
    // (which has rank firstOrder), best first.
    Task<IReadOnlyList<RankedEntry>> GetBoardAroundAsync(long period, string? country, int trophy, int firstOrder, int above, int below);
    Task<BoardEntry?> GetBoardRowAsync(long period, string? country, string userId);

    Task<Membership> JoinTournamentAsync(SaltClaim claim, string userId, string tournamentId, int groupSize, long now);
    Task<Membership?> GetMembershipAsync(string userId, string tournamentId);
    Task<IReadOnlyList<Standing>> GetStandingsAsync(string tournamentId, string groupId);
    // Null when the player is not in that group; a second claim pays nothing and says so.
    Task<TournamentClaim?> ClaimTournamentAsync(SaltClaim claim, string userId, string tournamentId, string groupId, Func<int, int> reward);

    // Null when the gift is not claimable now.
    Task<GiftClaim?> ClaimFreeGiftAsync(SaltClaim claim, string userId, long now, long interval, Func<int, int> rewardForTrophy);
    Task<GiftClaim?> ClaimCrownGiftAsync(SaltClaim claim, string userId, long now, Func<int, int> rewardForTrophy);

    Task<string?> FindUserByFbIdAsync(string fbId);
    // False when the social id is already linked to another account.
    Task<bool> LinkFbIdAsync(SaltClaim claim, string userId, string fbId);
    Task<IReadOnlyList<(string UserId, string FbId, string Nickname, int Trophy)>> GetFriendsAsync(IReadOnlyList<string> fbIds);

    // False, storing nothing, when the player has sent perDay events this UTC day already.
    Task<bool> AddExitEventAsync(SaltClaim claim, string userId, string record, LevelDTO level, int trophy, long now, int perDay);
    Task AddSupportTicketAsync(string email, string content, string gameId, long now);
}
