namespace Flipzon.Game.Backend;

/// <summary>What came back for a request that got an answer: the status, the body as UTF-8 text and the "hash" header.</summary>
public sealed record HttpReply(int Status, string Body, string? Hash);
