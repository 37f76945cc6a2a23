using System.Security.Cryptography;
using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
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
        app.MapPost("/pinto/set-nickname", (HttpContext ctx) => s.Pipe.Signed<SetNicknameRequest>(ctx, async (caller, r) =>
        {
            if (!Validation.IsNickname(r.Nickname)) return Outcome.BadRequest;
            await s.Store.SetNicknameAsync(caller.Claim, caller.UserId, r.Nickname);
            return new OkReply();
        }));
        app.MapPost("/pinto/set-country", (HttpContext ctx) => s.Pipe.Signed<SetCountryRequest>(ctx, async (caller, r) =>
        {
            if (Validation.Country(r.Country) is not { } country) return Outcome.BadRequest;
            await s.Store.SetCountryAsync(caller.Claim, caller.UserId, country);
            return new SetCountryReply { Country = country };
        }));
        app.MapMethods("/json", ["GET", "POST"], (HttpContext ctx) =>
            MessagePipeline.WriteAsync(ctx, 200, new GeoReply { Status = "success", CountryCode = s.Geo.CountryOf(ctx.Connection.RemoteIpAddress) }));
    }

    private static async Task<Outcome> Register(HttpContext ctx, ServerContext s)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var password = Passwords.NewPassword();
        var country = Validation.Country(s.Geo.CountryOf(ctx.Connection.RemoteIpAddress)) ?? "unknown";
        var nickname = "Guest" + RandomNumberGenerator.GetInt32(10000, 100000);
        await s.Store.CreateUserAsync(new NewUser(id, nickname, country, s.Options.StartingGold, s.Passwords.Hash(password), s.Now));
        s.Log.LogInformation("Registered {UserId} in {Country}", id, country);
        await MessagePipeline.WriteAsync(ctx, 200, new RegisterReply { Salt = ServerSalt.Next(), Id = id, Password = password, Country = country });
        return Outcome.Written;
    }

    private static async Task<Outcome> Login(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<LoginRequest>(body);
        if (request is null || request.Id.Length is 0 or > 64 || request.Password.Length is 0 or > 128) return Outcome.BadRequest;
        var user = await s.Store.GetUserAsync(request.Id);
        var credentials = user is null ? [] : await s.Store.GetCredentialsAsync(request.Id);
        if (user is null || !credentials.Any(c => Passwords.Verify(request.Password, c)))
        {
            s.Log.LogWarning("Login refused for {UserId}", request.Id.Length <= 32 ? request.Id : request.Id[..32]);
            return Outcome.Fail(StatusCodes.Status401Unauthorized, "bad_credentials");
        }
        var now = s.Now;
        var car = s.Tables.Car(0)!;
        await MessagePipeline.WriteAsync(ctx, 200, new LoginReply
        {
            Jwt = s.Tokens.Issue(user.Id, now),
            Nickname = user.Nickname,
            Country = user.Country,
            MinVersion = s.Options.MinVersion,
            Gold = user.Gold,
            Speed = 1, Acceleration = 1, BoostStorage = 1, BoostForce = 1,
            Trophy = user.Trophy,
            MaxReachedTrophy = user.MaxTrophy,
            CurrentTime = (int)now,
            NextFreeGiftTime = (int)user.NextFreeGift,
            NextCrownGiftTime = (int)user.NextCrownGift,
            CrownLevel = user.CrownLevel,
            CarInventory = user.Cars.Where(c => c != car.Id).ToArray(),
            TournamentId = s.Periods.Tournament(now),
            Config = s.Tables.Config,
            CrossPromo = s.CrossPromos,
            ShowCrossPromo = s.CrossPromos.Length > 0,
        });
        s.Log.LogInformation("Login {UserId}", user.Id);
        return Outcome.Written;
    }
}
