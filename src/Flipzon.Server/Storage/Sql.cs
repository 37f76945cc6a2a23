using System.Data.Common;

namespace Flipzon.Server.Storage;

// Parameterized commands: values always travel as parameters, never inside the text.
internal static class Sql
{
    public static DbCommand Command(this DbConnection c, DbTransaction? tx, string text, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = text;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, DbTransaction? tx, string text, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, text, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<long> LongAsync(this DbConnection c, DbTransaction? tx, string text, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, text, args);
        var value = await cmd.ExecuteScalarAsync();
        return value is null or DBNull ? 0 : Convert.ToInt64(value);
    }

    public static async Task<List<T>> ListAsync<T>(this DbConnection c, DbTransaction? tx, string text,
        Func<DbDataReader, T> row, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, text, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(row(reader));
        return list;
    }

    public static int Int(this DbDataReader r, int i) => checked((int)r.GetInt64(i));
}
