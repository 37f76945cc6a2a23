using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Endpoints;

public static class SocialEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/fb-connect", (HttpContext ctx) => s.Pipe.Signed<FbConnectRequest>(ctx, (caller, r) => Connect(ctx, s, caller, r)));
        app.MapPost("/pinto/get-friends", (HttpContext ctx) => s.Pipe.Signed<GetFriendsRequest>(ctx, async (_, r) =>
        {
            if (r.FriendFbIds.Length > s.Options.MaxFriendIds || !r.FriendFbIds.All(IsFbId)) return Outcome.BadRequest;
            var friends = await s.Store.GetFriendsAsync(r.FriendFbIds.Distinct().ToArray());
            return new GetFriendsReply
            {
                Friends = friends.Select(f => new Friend { UserId = f.UserId, FbId = f.FbId, Nickname = f.Nickname, Trophy = f.Trophy }).ToArray(),
            };
        }));
        app.MapPost("/base/support-ticket", (HttpContext ctx) => s.Pipe.Guarded(ctx, () => Support(ctx, s)))
            .RequireRateLimiting(RateLimits.Support);
    }

    private static bool IsFbId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    // Links the social id to the caller. An id already linked to another account hands that
    // account over (with a fresh password of its own) only when the social network confirms the token.
    private static async Task<Outcome> Connect(HttpContext ctx, ServerContext s, Caller caller, FbConnectRequest r)
    {
        if (!IsFbId(r.FbId) || r.AccessToken.Length > 4096) return Outcome.BadRequest;
        var verified = s.Social is not null && await s.Social.VerifyAsync(r.FbId, r.AccessToken, ctx.RequestAborted);
        if (s.Social is not null && !verified) return Outcome.Forbidden;
        var owner = await s.Store.FindUserByFbIdAsync(r.FbId);
        if (owner is null || owner == caller.UserId)
        {
            if (!await s.Store.LinkFbIdAsync(caller.Claim, caller.UserId, r.FbId)) return Outcome.Conflict;
            var me = await s.Store.GetUserAsync(caller.UserId);
            return me is null ? Outcome.NotFound : new FbConnectReply { UserId = me.Id, Password = "", Nickname = me.Nickname, Trophy = me.Trophy };
        }
        if (!verified)
        {
            s.Log.LogWarning("fb-connect to another account refused for {UserId}: no token check configured", caller.UserId);
            return Outcome.Forbidden;
        }
        if (await s.Store.GetUserAsync(owner) is not { } linked) return Outcome.NotFound;
        var password = Passwords.NewPassword();
        await s.Store.AddCredentialAsync(caller.Claim, linked.Id, s.Passwords.Hash(password), caller.Now);
        s.Log.LogInformation("fb-connect hands {Linked} to the device of {UserId}", linked.Id, caller.UserId);
        return new FbConnectReply { UserId = linked.Id, Password = password, Nickname = linked.Nickname, Trophy = linked.Trophy };
    }

    private static async Task<Outcome> Support(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<SupportRequest>(body);
        if (request is null || request.Email.Length > 254 || request.Content.Length is 0 or > 16_000 || request.GameId.Length > 64)
            return Outcome.BadRequest;
        await s.Store.AddSupportTicketAsync(request.Email, request.Content, request.GameId, s.Now);
        s.Log.LogInformation("Support ticket stored");
        await MessagePipeline.WriteAsync(ctx, 200, new GenericReply { Data = "Ticket received", Success = true });
        return Outcome.Written;
    }
}
