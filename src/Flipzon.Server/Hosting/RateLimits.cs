using System.Threading.RateLimiting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Hosting;

// Per client address and per process: a guard against floods, not something correctness needs.
public static class RateLimits
{
    public const string Register = "register", Login = "login", Support = "support";

    public static void Add(IServiceCollection services, ServerOptions o) => services.AddRateLimiter(limiter =>
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = (context, _) =>
            new ValueTask(MessagePipeline.WriteAsync(context.HttpContext, 429, new ErrorReply { error = "rate_limited" }));
        Policy(limiter, Register, o.RegisterPerMinute);
        Policy(limiter, Login, o.LoginPerMinute);
        Policy(limiter, Support, o.SupportPerMinute);
    });

    private static void Policy(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limiter, string name, int perMinute) =>
        limiter.AddPolicy(name, ctx => RateLimitPartition.GetFixedWindowLimiter(
            ctx.Connection.RemoteIpAddress?.ToString() ?? "none",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
}
