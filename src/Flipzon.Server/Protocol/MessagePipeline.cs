using System.Buffers;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Microsoft.AspNetCore.Connections;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Protocol;

// Reads, checks and answers every request: body size, strict parsing, token, hash header, then the
// handler, whose first write claims the salt (a replay changes nothing); the reply gets a fresh salt
// and its hash header.
public sealed class MessagePipeline(RequestHash hash, SessionTokens tokens, IGameStore store, PlayerLimits limits, TimeProvider clock,
    int maxBodyBytes, ILogger<MessagePipeline> log)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Task Signed<TRequest>(HttpContext ctx, Func<Caller, TRequest, Task<Outcome>> handler)
        where TRequest : TokenDTO =>
        Guarded(ctx, async () =>
        {
            var body = await ReadBodyAsync(ctx);
            if (body is null) return Outcome.TooLarge;
            var request = WireJson.TryDeserialize<TRequest>(body);
            if (request is null || !IsSaltShaped(request.salt)) return Outcome.BadRequest;
            var now = Now;
            if (tokens.Validate(request.jwt, now) is not { } session)
                return Outcome.BadToken;
            // Before the salt is claimed: a refused request leaves nothing behind.
            if (!limits.TryRequest(session.UserId)) return Outcome.RateLimited;
            if (!hash.Matches(request.salt, session.UserId, body, ctx.Request.Headers["hash"].FirstOrDefault()))
                return Outcome.Fail(StatusCodes.Status403Forbidden, "bad_hash");
            var claim = new SaltClaim(session.UserId, request.salt, session.ExpiresAt);
            Outcome outcome;
            try
            {
                outcome = await handler(new Caller(session.UserId, now, claim), request);
                // A handler that only read still claims the salt before it answers.
                if (outcome.Reply is not null && !await store.ClaimSaltAsync(claim)) throw new ReplayedRequestException();
            }
            catch (ReplayedRequestException)
            {
                log.LogWarning("Replayed salt refused on {Path} for {UserId}", ctx.Request.Path, session.UserId);
                return Outcome.Fail(StatusCodes.Status403Forbidden, "replayed");
            }
            if (outcome.Reply is { } reply) await WriteSignedAsync(ctx, reply, session.UserId);
            return outcome;
        });

    // Runs an endpoint that writes its own reply; failures and faults become failed replies.
    public async Task Guarded(HttpContext ctx, Func<Task<Outcome>> work)
    {
        Outcome outcome;
        try
        {
            outcome = await work();
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals while the body is read: too large, too slow, cut off.
            log.LogDebug("Request on {Path} refused while reading: {Error}", ctx.Request.Path, e.Message);
            outcome = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? Outcome.TooLarge
                : Outcome.Fail(e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest, "bad_request");
        }
        catch (Exception e) when (IsDisconnect(ctx, e))
        {
            log.LogDebug("Client left during {Path}: {Error}", ctx.Request.Path, e.Message);
            return;
        }
        catch (Exception e)
        {
            log.LogError("Request on {Path} failed: {Error}", ctx.Request.Path, e.GetType().Name + ": " + e.Message);
            outcome = Outcome.Fail(StatusCodes.Status503ServiceUnavailable, "unavailable");
        }
        if (outcome.Reply is null && !ctx.Response.HasStarted)
            await WriteAsync(ctx, outcome.Status, new ErrorReply { error = outcome.Error });
    }

    public Task WriteSignedAsync(HttpContext ctx, BaseDTO reply, string userId)
    {
        reply.salt = ServerSalt.Next();
        var bytes = WireJson.SerializeToScratch(reply, reply.GetType());
        ctx.Response.Headers["hash"] = hash.Compute(reply.salt, userId, bytes);
        return Send(ctx, 200, bytes);
    }

    public static Task WriteAsync<T>(HttpContext ctx, int status, T value) => Send(ctx, status, WireJson.SerializeToScratch(value, typeof(T)));

    // Copies the bytes into the response before returning, so they may be scratch memory.
    private static Task Send(HttpContext ctx, int status, ReadOnlySpan<byte> bytes)
    {
        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        response.BodyWriter.Write(bytes);
        var flush = response.BodyWriter.FlushAsync();
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }

    // Null when the body is larger than the limit.
    public async Task<byte[]?> ReadBodyAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > maxBodyBytes) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBodyBytes + 1, 16 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBodyBytes) return null;
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                // No token: a read cancelled half-way leaves Kestrel's body reader unable to drain the rest,
                // while a lost connection ends the read by itself.
                var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length));
                if (read == 0) break;
                length += read;
                if (length > maxBodyBytes) return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The client went away: nobody is left to answer, and it is nothing the server did wrong.
    private static bool IsDisconnect(HttpContext ctx, Exception e) =>
        e is ConnectionResetException || ctx.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException;

    private static bool IsSaltShaped(string salt) => salt.Length is > 0 and <= 32;
}
