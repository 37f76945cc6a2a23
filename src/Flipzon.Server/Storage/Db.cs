using System.Data.Common;

namespace Flipzon.Server.Storage;

// One connection as the store uses it, with the transaction it is in. Values always travel as
// parameters, never inside the text. A kept connection also keeps its commands, so each query is
// parsed once per connection instead of once per use.
public sealed class Db(DbConnection connection, bool keepCommands) : IAsyncDisposable
{
    // Queries built from a varying number of parameters are not worth keeping.
    private const int MaxKeptCommands = 64;
    private readonly Dictionary<string, DbCommand>? _kept = keepCommands ? new() : null;

    public DbConnection Connection => connection;
    public DbTransaction? Transaction { get; set; }

    private DbCommand Command(string text, (string Name, object? Value)[] args, out bool kept)
    {
        if (_kept is not null && _kept.TryGetValue(text, out var cmd)) kept = true;
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = text;
            kept = _kept is not null && _kept.Count < MaxKeptCommands;
            if (kept) _kept!.Add(text, cmd);
        }
        cmd.Transaction = Transaction;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> ExecAsync(string text, params (string, object?)[] args)
    {
        var cmd = Command(text, args, out var kept);
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }

    public async Task<long> LongAsync(string text, params (string, object?)[] args)
    {
        var cmd = Command(text, args, out var kept);
        try
        {
            var value = await cmd.ExecuteScalarAsync();
            return value is null or DBNull ? 0 : Convert.ToInt64(value);
        }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }

    public async Task<List<T>> ListAsync<T>(string text, Func<DbDataReader, T> row, params (string, object?)[] args)
    {
        var cmd = Command(text, args, out var kept);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await reader.ReadAsync()) list.Add(row(reader));
            return list;
        }
        finally { if (!kept) await cmd.DisposeAsync(); }
    }

    public async ValueTask DisposeAsync()
    {
        if (_kept is not null)
            foreach (var cmd in _kept.Values) await cmd.DisposeAsync();
        await connection.DisposeAsync();
    }
}

internal static class DbReaderExtensions
{
    public static int Int(this DbDataReader r, int i) => checked((int)r.GetInt64(i));
}
