namespace Flipzon.Server.Messages;

public sealed class TokenRequest : SignedRequest;

public sealed class BuyCarRequest : SignedRequest
{
    public required int CarId { get; init; }
}

public sealed class BuyCarReply : SignedReply
{
    public required int Status { get; init; }
    public required int Gold { get; init; }
}

public sealed class FreeGiftReply : SignedReply
{
    public required int Gold { get; init; }
    public required int RewardedGold { get; init; }
    public required int CurrentTime { get; init; }
    public required int NextFreeGiftTime { get; init; }
}

public sealed class CrownGiftReply : SignedReply
{
    public required int CrownLevel { get; init; }
    public required int Gold { get; init; }
    public required int RewardedGold { get; init; }
    public required int CurrentTime { get; init; }
    public required int NextCrownGiftTime { get; init; }
}
