using Flipzon.Server.Storage;

namespace Flipzon.Server.Protocol;

// What a handler decides: a reply to sign, or a failure the client will see as a failed request.
public readonly record struct Outcome(BaseDTO? Reply, int Status, string Error)
{
    public static implicit operator Outcome(BaseDTO reply) => new(reply, 200, "");

    public static Outcome Fail(int status, string error) => new(null, status, error);

    public static readonly Outcome BadRequest = Fail(StatusCodes.Status400BadRequest, "bad_request");
    public static readonly Outcome TooLarge = Fail(StatusCodes.Status413PayloadTooLarge, "too_large");
    public static readonly Outcome BadToken = Fail(StatusCodes.Status401Unauthorized, "bad_token");
    public static readonly Outcome Forbidden = Fail(StatusCodes.Status403Forbidden, "forbidden");
    public static readonly Outcome NotFound = Fail(StatusCodes.Status404NotFound, "not_found");
    public static readonly Outcome RateLimited = Fail(StatusCodes.Status429TooManyRequests, "rate_limited");
    // The server has more work queued than it can answer in time; the request changed nothing.
    public static readonly Outcome Busy = Fail(StatusCodes.Status503ServiceUnavailable, "busy");
    public static readonly Outcome Conflict = Fail(StatusCodes.Status409Conflict, "not_available");

    // The endpoint has written its own reply.
    public static readonly Outcome Written = new(new WrittenReply(), 200, "");

    private sealed class WrittenReply : BaseDTO;
}

// The player a verified request came from, and the salt its first write claims.
public readonly record struct Caller(string UserId, long Now, SaltClaim Claim);
