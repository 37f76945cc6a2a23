namespace Flipzon.Server.Messages;

// Sent with a salt but without a hash header; the token still names the player.
public sealed class MainPageRequest
{
    public string Salt { get; init; } = "";
    public required string Jwt { get; init; }
    public string Country { get; init; } = "";
    public int Trophy { get; init; }
}

public sealed class MainPageReply : SignedReply
{
    public required int EndDate { get; init; }
    // Arrays of BoardRow, serialized once per board copy.
    public required RawJson Leaderboard { get; init; }
    public required RawJson CountryLeaderboard { get; init; }
    public required int MyTrophy { get; init; }
    public required int ServerTime { get; init; }
}

public sealed class LeaderboardRequest : SignedRequest
{
    public required int Min { get; init; }
    public required int Max { get; init; }
    public required string Country { get; init; }
}

public sealed class LeaderboardReply : SignedReply
{
    public required BoardRow[] Leaderboard { get; init; }
}
