using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Flipzon.Engine.Storage;

/// <summary>
/// The persistent key-value store: text and integer values in one SQLite table.
/// The whole table is read at open; writes change memory only and reach the disk at <see cref="Flush"/>,
/// all of them in one transaction. Disposing without a flush drops unflushed writes, exactly as a crash would,
/// so the host flushes before it quits.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const string StringType = "string";
    private const string IntType = "int";

    private readonly record struct Entry(string Type, string Value);

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _dirty = new();
    private bool _clearPending;
    private bool _disposed;

    public string Path { get; }

    private KeyValueStore(string path, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        Path = path;
        _connection = connection;
        _values = values;
    }

    /// <summary>Opens the store at <paramref name="path"/>, creating the file and its table when missing.</summary>
    /// <exception cref="StoreException">The file is not a SQLite database, holds a prefs table of another shape, or cannot be opened.</exception>
    /// <summary>
    /// Loads and starts SQLite on a worker thread, so the first <see cref="Open"/> of the start-up does not wait
    /// for the native library; a store opened meanwhile waits only for what is left.
    /// </summary>
    public static void WarmUpInBackground() => Task.Run(static () =>
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
    });

    public static KeyValueStore Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must release the file, so a reopen reads what is on disk
        }.ToString());
        try
        {
            connection.Open();
            // Rollback journal with synchronous=FULL rather than WAL: a commit is atomic and on disk when
            // Flush returns, and between flushes prefs.db is the whole store in one file (no -wal beside it
            // that a copy or an inspection could miss). Flushes are rare, so WAL's cheaper commits buy little.
            Execute(connection, "PRAGMA journal_mode=DELETE;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            EnsureTable(connection, path);
            var values = ReadAll(connection);
            return new KeyValueStore(path, connection, values);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreException(path, Describe(e), e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, StringType, out var value) ? value : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, IntType, out var value) && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(StringType, value));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(IntType, value.ToString(CultureInfo.InvariantCulture)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearPending = true;
    }

    /// <summary>True while there are writes that have not reached the disk.</summary>
    public bool HasPendingChanges => _clearPending || _dirty.Count > 0;

    /// <summary>Writes every pending change in one transaction. On failure nothing is written and the changes stay pending.</summary>
    /// <exception cref="StoreException">The disk write failed.</exception>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!HasPendingChanges)
            return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            if (_clearPending)
                Execute(_connection, "DELETE FROM prefs;", transaction);

            using var upsert = _connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            var uk = upsert.Parameters.Add("$k", SqliteType.Text);
            var ut = upsert.Parameters.Add("$t", SqliteType.Text);
            var uv = upsert.Parameters.Add("$v", SqliteType.Text);

            using var delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);

            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var entry))
                {
                    uk.Value = key;
                    ut.Value = entry.Type;
                    uv.Value = entry.Value;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw new StoreException(Path, "could not save: " + Describe(e), e);
        }
        _dirty.Clear();
        _clearPending = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Dispose();
    }

    private bool TryGet(string key, string type, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var entry) && entry.Type == type)
        {
            value = entry.Value;
            return true;
        }
        value = "";
        return false;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values[key] = entry;
        _dirty.Add(key);
    }

    private static void EnsureTable(SqliteConnection connection, string path)
    {
        var columns = new List<(string Name, string Type, bool NotNull, bool Key)>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(prefs);";
            using var reader = info.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(1), reader.GetString(2).ToUpperInvariant(), reader.GetInt64(3) != 0, reader.GetInt64(5) != 0));
        }

        if (columns.Count == 0)
        {
            Execute(connection, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value TEXT NOT NULL);");
            return;
        }

        bool expected = columns.Count == 3
            && columns[0] == ("key", "TEXT", false, true)
            && columns[1] == ("type", "TEXT", true, false)
            && columns[2] == ("value", "TEXT", true, false);
        if (!expected)
            throw new StoreException(path, "its prefs table has another shape ("
                + string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}")) + "); it was not written by this game");
    }

    private static Dictionary<string, Entry> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM prefs;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // A row of an unknown type stays visible to HasKey but reads as the default, whatever is asked.
            values[reader.GetString(0)] = new Entry(reader.GetString(1), reader.GetString(2));
        }
        return values;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "the file is not a SQLite database (corrupt or foreign)",
        11 => "the database file is corrupt",
        14 => "the file cannot be opened",
        _ => e.Message,
    };
}
