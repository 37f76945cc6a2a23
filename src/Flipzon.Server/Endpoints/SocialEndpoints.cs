using Flipzon.Server.Hosting;
using Flipzon.Server.Protocol;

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
        var verified = s.Social is not null && await s.Social.VerifyAsync(r.fbId, r.accessToken, ctx.RequestAborted);
        if (s.Social is not null && !verified) return Outcome.Forbidden;
        var owner = await s.Store.FindUserByFbIdAsync(r.fbId);
        if (owner is null || owner == caller.UserId)
        {
            if (!await s.Store.LinkFbIdAsync(caller.Claim, caller.UserId, r.fbId)) return Outcome.Conflict;
            var me = await s.Store.GetUserAsync(caller.UserId);
            return me is null ? Outcome.NotFound : new FbConnectResponseDTO { success = true, userId = me.Id, password = "", nickname = me.Nickname, trophy = me.Trophy };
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
        return new FbConnectResponseDTO { success = true, userId = linked.Id, password = password, nickname = linked.Nickname, trophy = linked.Trophy };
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
