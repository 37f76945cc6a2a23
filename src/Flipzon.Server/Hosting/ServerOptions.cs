namespace Flipzon.Server.Hosting;

// Every setting of the server; FromArgs fills them from the command line and FLIPZON_* variables.
public sealed class ServerOptions
{
    public string Url { get; set; } = "http://127.0.0.1:5080";
    public required string DataDir { get; set; }
    // A PostgreSQL connection string; SQLite in the data folder when empty.
    public string? Database { get; set; }
    public string HashPrefix { get; set; } = "Fz7q2Kp";
    // Base64 or plain text; generated once and kept in the data folder when empty.
    public string? TokenSecret { get; set; }
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);
    public int RegisterPerMinute { get; set; } = 20;
    public int LoginPerMinute { get; set; } = 60;
    public int SupportPerMinute { get; set; } = 10;
    // Every request from one address, and every signed request of one player: a burst, then a steady
    // rate. A real client sends a handful at boot and about one every few seconds while racing.
    public int AddressBurst { get; set; } = 600;
    public int AddressPerSecond { get; set; } = 100;
    public int PlayerBurst { get; set; } = 60;
    public int PlayerPerMinute { get; set; } = 60;
    // Match results one player may send: a burst, then about one race a minute.
    public int ResultBurst { get; set; } = 100;
    public int ResultsPerHour { get; set; } = 120;
    // Exit events kept per player and UTC day, and the longest record one may carry.
    public int ExitEventsPerDay { get; set; } = 50;
    public int MaxExitRecordChars { get; set; } = 32 * 1024;
    // Password checks at once across the process (0: a quarter of the cores), and how many may wait.
    public int HashingConcurrency { get; set; }
    public int HashingQueue { get; set; } = 16;
    // Wrong passwords in a row before an account's logins are refused for a doubling while.
    public int LoginFailuresBeforeBackoff { get; set; } = 5;
    // How long applied match results and exit events are kept.
    public TimeSpan ResultRetention { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan ExitEventRetention { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan PruneEvery { get; set; } = TimeSpan.FromMinutes(10);
    // Open connections at once; a connection's unread request and unsent reply bytes are capped too.
    public int MaxConnections { get; set; } = 1024;
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    // The passwords are random 192-bit secrets, so iterations only guard a stolen table; logins are rate limited.
    public int PasswordIterations { get; set; } = 100_000;
    public int StartingGold { get; set; } = 50;
    public int MinVersion { get; set; } = 2;
    // The game races its levels 1 to this online (and the tutorial track once).
    public int RaceLevels { get; set; } = 8;
    // Gold from matches per UTC day; 0 is no limit. About 45 first places at the top rank, 250 at the
    // first: far above a keen player's day (20-odd races), far below what a farm would take.
    public int DailyGoldLimit { get; set; } = 10_000;
    // Watched adverts per UTC day that double a race's gold; advert networks serve a player about this
    // many rewarded adverts a day at most.
    public int VideosPerDay { get; set; } = 25;
    // Threads that re-drive recorded runs, and how many runs may wait for them before results queue up.
    // Four cores in five, in the idle scheduling class: a verified 60-s run costs 10-15 ms of one core, so
    // results at peak need most of the machine, and the requests of every endpoint still go first.
    // Each thread loads a copy of the game (some 35 MB) once it has verified.
    public int VerifyWorkers { get; set; } = DefaultVerifyWorkers;
    public static int DefaultVerifyWorkers => Math.Max(1, Environment.ProcessorCount * 4 / 5);
    public int VerifyQueue { get; set; } = 1024;
    // How long a result may wait for a verifier thread before match-complete answers busy instead (the
    // game sends its results again later): with the run's own check and its write, a result is answered
    // within about twice this. Held requests (below) cost nothing while they wait, so a short queue with
    // a longer hold keeps the threads as busy as a long queue and answers sooner: 10 and 15 ms got through
    // 591 verified minutes a second at p99 37 ms, 15 and 10 ms 540 at p99 46 ms.
    public TimeSpan VerifyWaitLimit { get; set; } = Verification.SimulationWorkers.DefaultWaitLimit;
    // How long a request that finds no room is held for a run to finish before it is answered busy.
    public TimeSpan VerifyHold { get; set; } = TimeSpan.FromMilliseconds(15);
    // Whether a run is checked in parts at once while verifier threads stand idle (see SimulationWorkers).
    public bool VerifyInParts { get; set; } = true;
    // Steps a replay may take at most (three minutes of race), whatever the record says.
    public int VerifyStepBudget { get; set; } = 9000;
    // How far a re-driven car may be from a sample of an honest run (see RunReplay).
    public Verification.ReplayTolerance ReplayTolerance { get; set; } = Verification.ReplayTolerance.Default;
    // How long a match find-opponent opened waits for its result: the game resends an unconfirmed
    // result after its next race, maybe the next day.
    public TimeSpan MatchLifetime { get; set; } = TimeSpan.FromHours(48);
    public long LeaderboardPeriodSeconds { get; set; } = 7 * 86400;
    public long TournamentPeriodSeconds { get; set; } = 7 * 86400;
    public int TournamentGroupSize { get; set; } = 50;
    public int MainPageRows { get; set; } = 50;
    public int MaxPageRows { get; set; } = 100;
    public long FreeGiftIntervalSeconds { get; set; } = 4 * 3600;
    public int MaxFriendIds { get; set; } = 500;
    // Folder of ghost run files; <data dir>/ghosts when empty.
    public string? GhostDir { get; set; }
    // The game's offline opponent files (Resources/OfflineLevels), loaded as ghosts too; none when empty.
    public string? OfflineOpponentDir { get; set; }
    // How long a search waits at most for the ghosts it re-drives itself before they count (see GhostRuns).
    public TimeSpan GhostSearchWait { get; set; } = TimeSpan.FromSeconds(2);
    // Client address -> two-letter country for the geolocation stand-in.
    public Dictionary<string, string> GeoCountries { get; set; } = new();
    // Facebook app access token for checking fb-connect tokens; without one, no account is handed over.
    public string? FacebookAppToken { get; set; }
    public Social.ISocialTokenVerifier? SocialVerifier { get; set; }
    // Hosts our local identity provider (users in the data folder) and checks fb-connect tokens with it.
    public bool LocalSocialProvider { get; set; }
    public string SocialAppId { get; set; } = "flipzon-desktop";
    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromHours(2);
    public bool EnableBenchPing { get; set; }
    // Players put on the current board at start (--seed-players N): for load runs and a full-looking board.
    public int SeedPlayers { get; set; }
    public int SeedRandom { get; set; } = 1;
    public LogLevel LogLevel { get; set; } = LogLevel.Information;
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static ServerOptions FromArgs(string[] args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? Arg(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var o = new ServerOptions
        {
            DataDir = Arg("--data-dir") ?? env("FLIPZON_DATA_DIR") ?? Path.Combine(Environment.CurrentDirectory, "server-data"),
        };
        o.Url = Arg("--urls") ?? env("FLIPZON_URLS") ?? o.Url;
        o.Database = Arg("--db") ?? env("FLIPZON_DB");
        o.HashPrefix = env("FLIPZON_HASH_PREFIX") ?? o.HashPrefix;
        o.TokenSecret = env("FLIPZON_TOKEN_SECRET");
        o.FacebookAppToken = env("FLIPZON_FB_APP_TOKEN");
        o.LocalSocialProvider = env("FLIPZON_LOCAL_SOCIAL") == "1";
        o.GhostDir = Arg("--ghosts") ?? env("FLIPZON_GHOST_DIR");
        o.OfflineOpponentDir = Arg("--offline-opponents") ?? env("FLIPZON_OFFLINE_OPPONENTS_DIR");
        o.EnableBenchPing = env("FLIPZON_BENCH_PING") == "1";
        if (Number(env("FLIPZON_TOKEN_LIFETIME_SECONDS")) is { } life) o.TokenLifetime = TimeSpan.FromSeconds(life);
        if (Number(env("FLIPZON_REGISTER_PER_MINUTE")) is { } reg) o.RegisterPerMinute = (int)reg;
        if (Number(env("FLIPZON_LOGIN_PER_MINUTE")) is { } login) o.LoginPerMinute = (int)login;
        if (Number(env("FLIPZON_ADDRESS_PER_SECOND")) is { } perAddress) o.AddressPerSecond = (int)perAddress;
        if (Number(env("FLIPZON_ADDRESS_BURST")) is { } addressBurst) o.AddressBurst = (int)addressBurst;
        if (Number(env("FLIPZON_PLAYER_PER_MINUTE")) is { } player) o.PlayerPerMinute = (int)player;
        if (Number(env("FLIPZON_PLAYER_BURST")) is { } playerBurst) o.PlayerBurst = (int)playerBurst;
        if (Number(env("FLIPZON_RESULTS_PER_HOUR")) is { } results) o.ResultsPerHour = (int)results;
        if (Number(env("FLIPZON_RESULT_BURST")) is { } resultBurst) o.ResultBurst = (int)resultBurst;
        if (Number(env("FLIPZON_MAX_CONNECTIONS")) is { } connections) o.MaxConnections = (int)connections;
        if (Number(env("FLIPZON_DAILY_GOLD_LIMIT")) is { } limit) o.DailyGoldLimit = (int)limit;
        if (Number(env("FLIPZON_MIN_VERSION")) is { } min) o.MinVersion = (int)min;
        if (Number(env("FLIPZON_RACE_LEVELS")) is { } levels) o.RaceLevels = (int)levels;
        if (Number(env("FLIPZON_VIDEOS_PER_DAY")) is { } videos) o.VideosPerDay = (int)videos;
        if (Number(env("FLIPZON_VERIFY_WORKERS")) is { } workers) o.VerifyWorkers = (int)workers;
        if (Number(env("FLIPZON_VERIFY_WAIT_MS")) is { } wait) o.VerifyWaitLimit = TimeSpan.FromMilliseconds(wait);
        // Shorter periods and groups for trying the rotation out.
        if (Number(Arg("--leaderboard-seconds") ?? env("FLIPZON_LEADERBOARD_PERIOD_SECONDS")) is { } board) o.LeaderboardPeriodSeconds = board;
        if (Number(Arg("--tournament-seconds") ?? env("FLIPZON_TOURNAMENT_PERIOD_SECONDS")) is { } tournament) o.TournamentPeriodSeconds = tournament;
        if (Number(env("FLIPZON_TOURNAMENT_GROUP_SIZE")) is { } group) o.TournamentGroupSize = (int)Math.Min(group, 1000);
        if (Number(Arg("--seed-players") ?? env("FLIPZON_SEED_PLAYERS")) is { } seeded) o.SeedPlayers = (int)Math.Min(seeded, 10_000_000);
        foreach (var pair in (env("FLIPZON_GEO_MAP") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (pair.Split('=') is [var address, var code]) o.GeoCountries[address.Trim()] = code.Trim();
        return o;
    }

    private static long? Number(string? text) => long.TryParse(text, out var n) && n > 0 ? n : null;
}
