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
        // A kept command called again with the same names keeps its parameters and only takes the new values.
        if (!SameNames(cmd.Parameters, args))
        {
            cmd.Parameters.Clear();
            foreach (var (name, _) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                cmd.Parameters.Add(p);
            }
        }
        for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
        return cmd;
    }

    private static bool SameNames(DbParameterCollection kept, (string Name, object? Value)[] args)
    {
        if (kept.Count != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (kept[i].ParameterName != args[i].Name) return false;
        return true;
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
