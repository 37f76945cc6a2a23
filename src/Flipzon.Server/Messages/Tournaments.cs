namespace Flipzon.Server.Messages;

public sealed class TournamentRequest : SignedRequest
{
    public required string TournamentId { get; init; }
    public required string GroupId { get; init; }
}

public sealed class StandingRow
{
    public required string TournamentId { get; init; }
    public required string GroupId { get; init; }
    public required string UserId { get; init; }
    public required string Nickname { get; init; }
    public required string Country { get; init; }
    public required int EarnedCrown { get; init; }
}

public sealed class TournamentReply : SignedReply
{
    public required string TournamentId { get; init; }
    public required string GroupId { get; init; }
    public required int EndDate { get; init; }
    public required StandingRow[] Leaderboard { get; init; }
}

public sealed class ClaimTournamentReply : SignedReply
{
    public required int RewardGold { get; init; }
    public required int Order { get; init; }
}
