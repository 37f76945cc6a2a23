using System.Text.Json.Serialization;

namespace Flipzon.Server.Messages;

// Every hashed request begins with the client's salt and the session token.
public abstract class SignedRequest
{
    public required string Salt { get; init; }
    public required string Jwt { get; init; }
}

// Every hashed reply begins with the server's salt and the outcome; the pipeline fills the salt.
// The serializer writes a derived type's own properties before its base's unless told otherwise.
public abstract class SignedReply
{
    [JsonPropertyOrder(-2)] public string Salt { get; set; } = "";
    [JsonPropertyOrder(-1)] public bool Success { get; set; } = true;
}

public sealed class Level
{
    public required int Id { get; init; }
    public required int Version { get; init; }
}

public sealed class BoardRow
{
    [JsonPropertyName("_id")] public required string Id { get; init; }
    public required int Order { get; init; }
    public required string Nickname { get; init; }
    public required int Trophy { get; init; }
    public required string Country { get; init; }
}

public sealed class Opponent
{
    public required string Nickname { get; init; }
    public required string Country { get; init; }
    public required string Record { get; init; }
    public required int Trophy { get; init; }
    public required int CarId { get; init; }
}

// The failed reply: any status other than 200 carries this body and no hash header.
public sealed class ErrorReply
{
    public string Salt { get; init; } = "";
    public bool Success { get; init; }
    public required string Error { get; init; }
}

// The support ticket's reply: the generic reply record, sent without a hash header.
public sealed class GenericReply
{
    public required string Data { get; init; }
    public string Hash { get; init; } = "";
    public string Salt { get; init; } = "";
    public required bool Success { get; init; }
}
