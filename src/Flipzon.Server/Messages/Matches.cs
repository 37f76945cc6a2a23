namespace Flipzon.Server.Messages;

public sealed class FindOpponentRequest : SignedRequest
{
    public required Level Level { get; init; }
    public required int Participants { get; init; }
}

public sealed class FindOpponentReply : SignedReply
{
    public required Opponent[] Opponents { get; init; }
}

public sealed class MatchResult
{
    public required int Time { get; init; }
    public required int Order { get; init; }
    public required bool IsVideoWatched { get; init; }
    public required string Record { get; init; }
    public required int CarId { get; init; }
    public required Level Level { get; init; }
    public required bool IsCompleted { get; init; }
    public required int Participants { get; init; }
    public required bool IsDailyGoldLimitReached { get; init; }
}

public sealed class MatchCompleteRequest : SignedRequest
{
    public required MatchResult[] Result { get; init; }
    public required int Version { get; init; }
}

public sealed class MatchCompleteReply : SignedReply
{
    public required int Trophy { get; init; }
    public required int Gold { get; init; }
    public required int CrownLevel { get; init; }
}

public sealed class ExitGameEventRequest : SignedRequest
{
    public required string Record { get; init; }
    public required Level Level { get; init; }
    public required int Trophy { get; init; }
}

// The exit event's reply, shaped like the generic reply the game reads there.
public sealed class EventReply : SignedReply
{
    public string Data { get; init; } = "";
}
