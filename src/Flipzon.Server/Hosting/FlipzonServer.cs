using Flipzon.Server.Endpoints;
using Flipzon.Server.Game;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;
using Flipzon.Server.Social;
using Flipzon.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Flipzon.Server.Hosting;

// Starts the whole backend (game backend, leaderboard host, geolocation stand-in) in this process.
public static class FlipzonServer
{
    // "unknown" is where loopback players land, so a local game sees a full country board too.
    private static readonly string[] SeedCountries = ["de", "tr", "us", "fr", "gb", "br", "jp", "it", "es", "unknown"];

    public static async Task<RunningServer> StartAsync(ServerOptions options, bool consoleLifetime = false)
    {
        if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else Directory.CreateDirectory(options.DataDir);
        // Before the database opens: a weak key refuses the start with nothing created.
        var secret = TokenSecret.Resolve(options);
        var sqlite = Path.Combine(options.DataDir, "flipzon.db");
        if (string.IsNullOrWhiteSpace(options.Database)) OwnerOnly.PrepareDatabase(sqlite);
        IGameStore store = new SqlGameStore(string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteDialect(sqlite)
            : new PostgresDialect(options.Database));
        try
        {
            await store.MigrateAsync();
            if (options.SeedPlayers > 0 && store is SqlGameStore seeding)
            {
                long now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
                var period = new Periods(options.LeaderboardPeriodSeconds, options.TournamentPeriodSeconds).Board(now);
                await seeding.SeedBoardPlayersAsync(options.SeedPlayers, period, options.SeedRandom, now, SeedCountries);
            }
            return await Build(options, store, secret, consoleLifetime);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static async Task<RunningServer> Build(ServerOptions options, IGameStore store, byte[] secret, bool consoleLifetime)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k => HostingLimits.Apply(k.Limits, options));
        builder.WebHost.UseSockets(HostingLimits.Apply);
        // Replaces Kestrel's pool: what slow clients took goes back when they leave.
        var buffers = new ConnectionBuffers();
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IMemoryPoolFactory<byte>>(buffers);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j => j.IncludeScopes = false);
        QuietDisconnects.Add(builder.Logging);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        if (!consoleLifetime) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        RateLimits.Add(builder.Services, options);
        var app = builder.Build();
        app.UseRateLimiter();

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Flipzon.Server");
        if (store is SqlGameStore sql) sql.Log = log;
        buffers.Log = log;
        var tokens = new SessionTokens(secret, options.TokenLifetime);
        var limits = new PlayerLimits(options);
        var logins = new LoginGuard(options);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            limits.Dispose();
            logins.Dispose();
            buffers.Dispose();
        });
        var pipe = new MessagePipeline(new RequestHash(options.HashPrefix), tokens, store, limits, options.Clock, options.MaxBodyBytes,
            app.Services.GetRequiredService<ILogger<MessagePipeline>>());
        var levels = new OnlineLevels(options.RaceLevels);
        var verifier = new Verification.SimulationWorkers(options.VerifyWorkers, options.VerifyQueue, options.ReplayTolerance, options.VerifyStepBudget, options.VerifyInParts,
            options.VerifyWaitLimit);
        var localSocial = options.LocalSocialProvider
            ? new LocalIdentityProvider(Path.Combine(options.DataDir, "social"), options.SocialAppId, options.SocialTokenLifetime, options.Clock, options.PasswordIterations)
            : null;
        var context = new ServerContext
        {
            Verifier = verifier,
            Levels = levels,
            Referee = new Referee(GameTables.Default, new EconomyLimits(options.DailyGoldLimit, options.VideosPerDay)),
            Options = options,
            Store = store,
            Pipe = pipe,
            Tokens = tokens,
            Passwords = new Passwords(options.PasswordIterations),
            Logins = logins,
            Limits = limits,
            Ghosts = GhostRuns.Load(options.GhostDir ?? Path.Combine(options.DataDir, "ghosts"), log,
                OfflineGhosts.Load(options.OfflineOpponentDir, log), options.GhostSearchWait),
            CrossPromos = CrossPromoList.Load(options.DataDir, log),
            Periods = new Periods(options.LeaderboardPeriodSeconds, options.TournamentPeriodSeconds),
            Geo = new GeoLookup(options.GeoCountries),
            Social = options.SocialVerifier ?? (ISocialTokenVerifier?)localSocial ?? (string.IsNullOrEmpty(options.FacebookAppToken)
                ? null
                : new GraphTokenVerifier(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, options.FacebookAppToken)),
            Boards = new BoardCache(store, SqlGameStore.BoardMaxAge, BoardEndpoints.MainPageRows),
            Log = log,
        };

        app.MapGet("/health", async (HttpContext ctx) =>
        {
            var ok = await store.PingAsync();
            await MessagePipeline.WriteAsync(ctx, ok ? 200 : 503, new { status = ok ? "ok" : "unavailable" });
        });
        if (options.EnableBenchPing)
            app.MapPost("/bench/ping", (HttpContext ctx) => MessagePipeline.WriteAsync(ctx, 200, new SetNicknameResponseDTO { salt = ServerSalt.Next(), success = true }));
        AccountEndpoints.Map(app, context);
        MatchEndpoints.Map(app, context);
        BoardEndpoints.Map(app, context);
        EconomyEndpoints.Map(app, context);
        TournamentEndpoints.Map(app, context);
        SocialEndpoints.Map(app, context);
        PromoEndpoints.Map(app, context);
        if (localSocial is not null) SocialEndpoints.MapLocalProvider(app, context, localSocial);
        app.MapFallback((HttpContext ctx) => MessagePipeline.WriteAsync(ctx, 404, new ErrorReply { error = "not_found" }));

        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Flipzon server listening on {Url} with {Store}", url, string.IsNullOrWhiteSpace(options.Database) ? "SQLite" : "PostgreSQL");
        var ghosts = context.Ghosts.VerifyAsync(verifier, levels, Path.Combine(options.DataDir, "ghost-replays.txt"), log);
        return new RunningServer(app, store, verifier, ghosts, url, options, log);
    }

    // Leaves Ctrl+C and SIGTERM to the game that hosts the server.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
