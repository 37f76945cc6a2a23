using System.Net;
using System.Threading.RateLimiting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Hosting;

// Per client address and per process, on every endpoint: a guard against floods, not something
// correctness needs. Register, login and support have tighter windows of their own.
public static class RateLimits
{
    public const string Register = "register", Login = "login", Support = "support";

    public static void Add(IServiceCollection services, ServerOptions o) => services.AddRateLimiter(limiter =>
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = (context, _) => new ValueTask(Refuse(context.HttpContext));
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx => RateLimitPartition.GetTokenBucketLimiter(
            Address(ctx), _ => Bucket(o.AddressBurst, o.AddressPerSecond, TimeSpan.FromSeconds(1))));
        Policy(limiter, Register, o.RegisterPerMinute);
        Policy(limiter, Login, o.LoginPerMinute);
        Policy(limiter, Support, o.SupportPerMinute);
    });

    public static Task Refuse(HttpContext ctx) => MessagePipeline.WriteAsync(ctx, 429, new ErrorReply { error = "rate_limited" });

    // IPv4 clients on a dual-stack socket count as their IPv4 address. The address itself is the key:
    // no text made per request.
    private static IPAddress Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } a
        ? a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a
        : IPAddress.None;

    // Refilled about once a second (the partitioned limiter's own timer refills a bucket at most
    // every 100 ms and by one step each time), or once per token at slow rates.
    public static TokenBucketRateLimiterOptions Bucket(int burst, int perPeriod, TimeSpan period)
    {
        perPeriod = Math.Max(1, perPeriod);
        var tokens = (int)Math.Max(1, Math.Ceiling(perPeriod * TimeSpan.TicksPerSecond / (double)period.Ticks));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period * tokens / perPeriod,
            QueueLimit = 0,
            AutoReplenishment = false,
        };
    }

    private static void Policy(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limiter, string name, int perMinute) =>
        limiter.AddPolicy(name, ctx => RateLimitPartition.GetFixedWindowLimiter(
            Address(ctx),
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
}

// Per player, checked once the token is: every signed request, and the match results they carry.
// One player's rows (salts, results, runs, events) grow no faster than these rates allow.
public sealed class PlayerLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _requests, _results;
    private readonly int _resultBurst;

    public PlayerLimits(ServerOptions o)
    {
        _resultBurst = Math.Max(1, o.ResultBurst);
        _requests = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetTokenBucketLimiter(id,
            _ => RateLimits.Bucket(o.PlayerBurst, o.PlayerPerMinute, TimeSpan.FromMinutes(1))));
        _results = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetTokenBucketLimiter(id,
            _ => RateLimits.Bucket(_resultBurst, o.ResultsPerHour, TimeSpan.FromHours(1))));
    }

    public bool TryRequest(string userId)
    {
        using var lease = _requests.AttemptAcquire(userId);
        return lease.IsAcquired;
    }

    // A backlog larger than the burst still goes through in one request once the bucket is full,
    // so a player back from a long time offline is never stuck; it then pays for the burst.
    public bool TryResults(string userId, int count)
    {
        if (count == 0) return true;
        using var lease = _results.AttemptAcquire(userId, Math.Min(count, _resultBurst));
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        _requests.Dispose();
        _results.Dispose();
    }
}
