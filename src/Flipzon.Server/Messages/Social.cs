using System.Text.Json.Serialization;

namespace Flipzon.Server.Messages;

public sealed class FbConnectRequest : SignedRequest
{
    public required string FbId { get; init; }
    public required string AccessToken { get; init; }
}

public sealed class FbConnectReply : SignedReply
{
    public required string UserId { get; init; }
    public required string Password { get; init; }
    public required string Nickname { get; init; }
    public required int Trophy { get; init; }
}

public sealed class GetFriendsRequest : SignedRequest
{
    public required string[] FriendFbIds { get; init; }
}

public sealed class Friend
{
    public required string UserId { get; init; }
    public required string FbId { get; init; }
    public required string Nickname { get; init; }
    public required int Trophy { get; init; }
}

public sealed class GetFriendsReply : SignedReply
{
    public required Friend[] Friends { get; init; }
}

public sealed class SupportRequest
{
    public required string Email { get; init; }
    public required string Content { get; init; }
    [JsonPropertyName("gameID")] public required string GameId { get; init; }
}
