using Flipzon.Server.Hosting;
using Npgsql;

namespace Flipzon.Integration.Tests;

/// <summary>
/// The real backend on a free loopback port, one per store kind for a whole test class: SQLite in a temporary
/// folder, and PostgreSQL in a fresh schema when FLIPZON_TEST_PG holds a connection string.
/// </summary>
public class LoopbackServers : IAsyncLifetime
{
    public const string PostgresVariable = "FLIPZON_TEST_PG";
    public const int StartingGold = 5000;

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public static TheoryData<string> Stores()
    {
        var stores = new TheoryData<string> { "sqlite" };
        if (PostgresConnection != null) stores.Add("postgres");
        return stores;
    }

    private readonly Dictionary<string, RunningServer> _servers = new();
    private readonly List<string> _folders = new();
    private readonly List<string> _schemas = new();
    private readonly Dictionary<string, Func<System.Data.Common.DbConnection>> _databases = new();

    public string Url(string store)
    {
        if (!_servers.TryGetValue(store, out var server))
            _servers[store] = server = Start(store).GetAwaiter().GetResult();
        return server.BaseUrl;
    }

    private async Task<RunningServer> Start(string store)
    {
        string folder = Path.Combine(Path.GetTempPath(), "flipzon-e2e-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        _databases[store] = () => new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "flipzon.db")}");
        var options = new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = folder,
            StartingGold = StartingGold,
            RegisterPerMinute = 100_000,
            LoginPerMinute = 100_000,
            SupportPerMinute = 100_000,
            // Tests drive players far faster than real clients; the limits have tests of their own.
            AddressBurst = 1_000_000, AddressPerSecond = 1_000_000, PlayerBurst = 1_000_000, PlayerPerMinute = 1_000_000,
            ResultBurst = 1_000_000, ResultsPerHour = 1_000_000, ExitEventsPerDay = 1_000_000,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        Configure(options);
        if (store == "postgres")
        {
            string schema = "e2e" + Guid.NewGuid().ToString("N");
            await Execute($"CREATE SCHEMA {schema}");
            _schemas.Add(schema);
            options.Database = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString();
            string database = options.Database;
            _databases[store] = () => new NpgsqlConnection(database);
        }
        return await FlipzonServer.StartAsync(options);
    }

    /// <summary>A count the server's database holds for one player, read behind the server's back.</summary>
    public long Count(string store, string sql, string userId)
    {
        Url(store);
        using var connection = _databases[store]();
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@u";
        parameter.Value = userId;
        command.Parameters.Add(parameter);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>Last changes to a server's options before it starts.</summary>
    protected virtual void Configure(ServerOptions options) { }

    private static async Task Execute(string sql)
    {
        await using var connection = new NpgsqlConnection(PostgresConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values) await server.DisposeAsync();
        foreach (var schema in _schemas) await Execute($"DROP SCHEMA {schema} CASCADE");
        foreach (var folder in _folders)
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Shows in the results whether the PostgreSQL rows ran.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (LoopbackServers.PostgresConnection == null) Skip = $"{LoopbackServers.PostgresVariable} is not set";
    }
}
