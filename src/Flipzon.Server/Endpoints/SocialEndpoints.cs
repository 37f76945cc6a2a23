using Flipzon.Server.Hosting;
using Flipzon.Server.Protocol;
using Flipzon.Server.Messages;
using Flipzon.Server.Social;

namespace Flipzon.Server.Endpoints;

public static class SocialEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/fb-connect", (HttpContext ctx) => s.Pipe.Signed<FbConnectRequestDTO>(ctx, (caller, r) => Connect(ctx, s, caller, r)));
        app.MapPost("/pinto/get-friends", (HttpContext ctx) => s.Pipe.Signed<GetFriendsRequestDTO>(ctx, async (_, r) =>
        {
            if (r.friendFbIds.Length > s.Options.MaxFriendIds || !r.friendFbIds.All(IsFbId)) return Outcome.BadRequest;
            var friends = await s.Store.GetFriendsAsync(r.friendFbIds.Distinct().ToArray());
            return new GetFriendsResponseDTO
            {
                success = true,
                friends = friends.Select(f => new FriendDTO { userId = f.UserId, fbId = f.FbId, nickname = f.Nickname, trophy = f.Trophy }).ToArray(),
            };
        }));
        app.MapPost("/base/support-ticket", (HttpContext ctx) => s.Pipe.Guarded(ctx, () => Support(ctx, s)))
            .RequireRateLimiting(RateLimits.Support);
    }

    private static bool IsFbId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    // Links the social id to the caller. An id already linked to another account hands that
    // account over (with a fresh password of its own) only when the social network confirms the token.
    private static async Task<Outcome> Connect(HttpContext ctx, ServerContext s, Caller caller, FbConnectRequestDTO r)
    {
        if (!IsFbId(r.fbId) || r.accessToken.Length > 4096) return Outcome.BadRequest;
        // No token check configured means no way to know the id is the caller's: nothing is linked.
        if (s.Social is null)
        {
            s.Log.LogWarning("fb-connect refused for {UserId}: no token check configured", caller.UserId);
            return Outcome.Forbidden;
        }
        if (!await s.Social.VerifyAsync(r.fbId, r.accessToken, ctx.RequestAborted)) return Outcome.Forbidden;
        var owner = await s.Store.FindUserByFbIdAsync(r.fbId);
        if (owner is null || owner == caller.UserId)
        {
            if (!await s.Store.LinkFbIdAsync(caller.Claim, caller.UserId, r.fbId)) return Outcome.Conflict;
            var me = await s.Store.GetUserAsync(caller.UserId);
            return me is null ? Outcome.NotFound : new FbConnectResponseDTO { success = true, userId = me.Id, password = "", nickname = me.Nickname, trophy = me.Trophy };
        }
        if (await s.Store.GetUserAsync(owner) is not { } linked) return Outcome.NotFound;
        var password = Passwords.NewPassword();
        await s.Store.AddCredentialAsync(caller.Claim, linked.Id, s.Passwords.Hash(password), caller.Now);
        s.Log.LogInformation("fb-connect hands {Linked} to the device of {UserId}", linked.Id, caller.UserId);
        return new FbConnectResponseDTO { success = true, userId = linked.Id, password = password, nickname = linked.Nickname, trophy = linked.Trophy };
    }

    // The local identity provider's own service: sign-in, friends, pictures and app requests, each checked by its token.
    public static void MapLocalProvider(WebApplication app, ServerContext s, LocalIdentityProvider provider)
    {
        app.MapPost("/social/oauth/token", (HttpContext ctx) => Provider<LocalSocialLoginRequest>(ctx, s, r =>
            provider.SignIn(r.clientId, r.username, r.password) is { } reply
                ? Reply(ctx, 200, reply)
                : Reply(ctx, 401, new ErrorReply { error = "invalid_grant" })));
        app.MapPost("/social/me/friends", (HttpContext ctx) => Provider<LocalSocialCall>(ctx, s, r =>
            provider.UserOf(r.accessToken) is { } me
                ? Reply(ctx, 200, new LocalSocialFriendsReply { data = provider.FriendsOf(me) })
                : Reply(ctx, 401, new ErrorReply { error = "invalid_token" })));
        app.MapPost("/social/picture", (HttpContext ctx) => Provider<LocalSocialCall>(ctx, s, r =>
        {
            if (provider.UserOf(r.accessToken) is not { } me) return Reply(ctx, 401, new ErrorReply { error = "invalid_token" });
            var whose = r.userId.Length == 0 ? me : r.userId;
            return provider.Exists(whose)
                ? Reply(ctx, 200, LocalIdentityProvider.Picture(whose, r.height))
                : Reply(ctx, 404, new ErrorReply { error = "not_found" });
        }));
        app.MapPost("/social/apprequests", (HttpContext ctx) => Provider<LocalSocialCall>(ctx, s, r =>
        {
            if (provider.UserOf(r.accessToken) is null || r.message.Length > 500) return Reply(ctx, 401, new ErrorReply { error = "invalid_token" });
            return Reply(ctx, 200, new LocalSocialAppRequestReply { requestId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) });
        }));
    }

    private static readonly System.Text.Json.JsonSerializerOptions ProviderJson = new() { IncludeFields = true };

    private static Task Reply<T>(HttpContext ctx, int status, T value)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(value, ProviderJson);
    }

    private static async Task Provider<T>(HttpContext ctx, ServerContext s, Func<T, Task> handle) where T : class
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        T? request = null;
        try { request = body is null ? null : System.Text.Json.JsonSerializer.Deserialize<T>(body, ProviderJson); }
        catch (System.Text.Json.JsonException) { }
        if (request is null)
        {
            await Reply(ctx, 400, new ErrorReply { error = "bad_request" });
            return;
        }
        await handle(request);
    }

    private static async Task<Outcome> Support(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<SupportDTO>(body);
        if (request is null || request.email.Length > 254 || request.content.Length is 0 or > 16_000 || request.gameID.Length > 64)
            return Outcome.BadRequest;
        await s.Store.AddSupportTicketAsync(request.email, request.content, request.gameID, s.Now);
        s.Log.LogInformation("Support ticket stored");
        await MessagePipeline.WriteAsync(ctx, 200, new SyncResponseDTO { data = "Ticket received", success = true });
        return Outcome.Written;
    }
}
