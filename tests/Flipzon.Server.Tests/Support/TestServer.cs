using Flipzon.Server.Hosting;
using Npgsql;

namespace Flipzon.Server.Tests.Support;

// A real server on a free loopback port: SQLite in a temporary folder, or PostgreSQL in a fresh schema.
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "FLIPZON_TEST_PG";
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public static IEnumerable<object[]> Backends()
    {
        yield return ["sqlite"];
        if (PostgresConnection is not null) yield return ["postgres"];
    }

    private readonly string _dataDir;
    private readonly string? _schema;
    public RunningServer Server { get; }
    public ServerOptions Options { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    private TestServer(RunningServer server, ServerOptions options, string dataDir, string? schema)
    {
        Server = server;
        Options = options;
        _dataDir = dataDir;
        _schema = schema;
    }

    public static async Task<TestServer> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "flipzon-test-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        var options = DefaultOptions(dataDir);
        if (backend == "postgres")
        {
            schema = "t" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(PostgresConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            options.Database = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString();
        }
        configure?.Invoke(options);
        var server = await FlipzonServer.StartAsync(options);
        return new TestServer(server, options, dataDir, schema);
    }

    public static ServerOptions DefaultOptions(string dataDir) => new()
    {
        DataDir = dataDir,
        Url = "http://127.0.0.1:0",
        RegisterPerMinute = 100_000,
        LoginPerMinute = 100_000,
        SupportPerMinute = 100_000,
        // Tests drive players far faster than real clients; the limits have tests of their own.
        AddressBurst = 1_000_000, AddressPerSecond = 1_000_000, PlayerBurst = 1_000_000, PlayerPerMinute = 1_000_000,
        ResultBurst = 1_000_000, ResultsPerHour = 1_000_000, ExitEventsPerDay = 1_000_000,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        // Players get levels of their own (see LevelOf), so every level of the game counts here.
        RaceLevels = 100,
        VerifyWorkers = 2,
    };

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RawBackendClient, object> _levels = new();
    private int _nextLevel = -1;

    // A level no other player of this server is given (until they run out), so nobody's run is served to
    // this player there; the online flow's levels are left to the tests that share them.
    public int LevelOf(RawBackendClient player) =>
        (int)_levels.GetValue(player, _ => ReferenceRuns.PlainLevels[Interlocked.Increment(ref _nextLevel) % ReferenceRuns.PlainLevels.Length]);

    // The runs the server re-drove and did not count, as it keeps them for inspection: (verdict, record).
    public async Task<List<(string Verdict, string Record)>> RejectedRunsAsync(string userId)
    {
        const string sql = "SELECT verdict, record FROM rejected_runs WHERE user_id = @u ORDER BY created_at";
        var rows = new List<(string, string)>();
        System.Data.Common.DbConnection c = Options.Database is { } db
            ? new NpgsqlConnection(db)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_dataDir, "flipzon.db"));
        await using (c)
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var p = cmd.CreateParameter();
            p.ParameterName = "@u";
            p.Value = userId;
            cmd.Parameters.Add(p);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1)));
        }
        return rows;
    }

    public RawBackendClient NewClient() => new(Http, Server.BaseUrl, Options.HashPrefix);

    public async Task<RawBackendClient> NewPlayerAsync()
    {
        var client = NewClient();
        await client.RegisterAndLoginAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Http.Dispose();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
