using System.Security.Cryptography;
using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Protocol;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Endpoints;

public static class AccountEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/register", (HttpContext ctx) => s.Pipe.Guarded(ctx, () => Register(ctx, s)))
            .RequireRateLimiting(RateLimits.Register);
        app.MapPost("/pinto/login", (HttpContext ctx) => s.Pipe.Guarded(ctx, () => Login(ctx, s)))
            .RequireRateLimiting(RateLimits.Login);
        app.MapPost("/pinto/set-nickname", (HttpContext ctx) => s.Pipe.Signed<SetNicknameRequestDTO>(ctx, async (caller, r) =>
        {
            if (!Validation.IsNickname(r.nickname)) return Outcome.BadRequest;
            await s.Store.SetNicknameAsync(caller.Claim, caller.UserId, r.nickname);
            return new SetNicknameResponseDTO { success = true };
        }));
        app.MapPost("/pinto/set-country", (HttpContext ctx) => s.Pipe.Signed<SetCountryRequestDTO>(ctx, async (caller, r) =>
        {
            if (Validation.Country(r.country) is not { } country) return Outcome.BadRequest;
            await s.Store.SetCountryAsync(caller.Claim, caller.UserId, country);
            return new SetCountryResponseDTO { success = true, country = country };
        }));
        app.MapMethods("/json", ["GET", "POST"], (HttpContext ctx) =>
            MessagePipeline.WriteAsync(ctx, 200, new FindCountryResponseDTO { status = "success", countryCode = s.Geo.CountryOf(ctx.Connection.RemoteIpAddress) }));
    }

    private static async Task<Outcome> Register(HttpContext ctx, ServerContext s)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var password = Passwords.NewPassword();
        var country = Validation.Country(s.Geo.CountryOf(ctx.Connection.RemoteIpAddress)) ?? "unknown";
        var nickname = "Guest" + RandomNumberGenerator.GetInt32(10000, 100000);
        var (admitted, hash) = await s.Logins.HashAsync(() => s.Passwords.Hash(password), ctx.RequestAborted);
        if (!admitted) return Outcome.RateLimited;
        await s.Store.CreateUserAsync(new NewUser(id, nickname, country, s.Options.StartingGold, hash, s.Now));
        s.Log.LogInformation("Registered {UserId} in {Country}", id, country);
        await MessagePipeline.WriteAsync(ctx, 200, new RegisterResponseDTO { salt = ServerSalt.Next(), success = true, id = id, password = password, country = country });
        return Outcome.Written;
    }

    private static async Task<Outcome> Login(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<LoginRequestDTO>(body);
        if (request is null || request.id.Length is 0 or > 64 || request.password.Length is 0 or > 128) return Outcome.BadRequest;
        if (s.Logins.IsBackingOff(request.id)) return Outcome.RateLimited;
        var user = await s.Store.GetUserAsync(request.id);
        var credentials = user is null ? [] : await s.Store.GetCredentialsAsync(request.id);
        var (admitted, verified) = credentials.Count == 0 ? (true, false)
            : await s.Logins.HashAsync(() => credentials.Any(c => Passwords.Verify(request.password, c)), ctx.RequestAborted);
        if (!admitted) return Outcome.RateLimited;
        if (user is null || !verified)
        {
            if (user is not null) s.Logins.Failed(user.Id);
            s.Log.LogWarning("Login refused for {UserId}", request.id.Length <= 32 ? request.id : request.id[..32]);
            return Outcome.Fail(StatusCodes.Status401Unauthorized, "bad_credentials");
        }
        s.Logins.Succeeded(user.Id);
        var now = s.Now;
        var car = s.Tables.Car(0)!;
        await MessagePipeline.WriteAsync(ctx, 200, new LoginResponseDTO
        {
            success = true,
            jwt = s.Tokens.Issue(user.Id, now),
            nickname = user.Nickname,
            country = user.Country,
            minVersion = s.Options.MinVersion,
            gold = user.Gold,
            speed = 1, acceleration = 1, boostStorage = 1, boostForce = 1,
            trophy = user.Trophy,
            maxReachedTrophy = user.MaxTrophy,
            currentTime = (int)now,
            nextFreeGiftTime = (int)user.NextFreeGift,
            nextCrownGiftTime = (int)user.NextCrownGift,
            crownLevel = user.CrownLevel,
            carInventory = user.Cars.Where(c => c != car.id).ToArray(),
            tournamentId = s.Periods.Tournament(now),
            config = s.Tables.Config,
            crossPromo = CrossPromoList.ForCaller(s.CrossPromos, PromoEndpoints.BaseOf(ctx)),
            showCrossPromo = s.CrossPromos.Length > 0,
        });
        s.Log.LogInformation("Login {UserId}", user.Id);
        return Outcome.Written;
    }
}
