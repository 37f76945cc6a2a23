using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Flipzon.Engine.Storage;

/// <summary>
/// The persistent key-value store: text and integer values in one SQLite table.
/// The whole table is read at open; writes change memory only and reach the disk at <see cref="Flush"/>,
/// all of them in one transaction. Disposing without a flush drops unflushed writes, exactly as a crash would,
/// so the host flushes before it quits. A new store file is readable by its owner only (it holds the session token).
/// A memory-only store (<see cref="OpenMemoryOnly"/>) keeps every write in memory and never touches a file.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const string StringType = "string";
    private const string IntType = "int";

    private readonly record struct Entry(string Type, string Value);

    /// <summary>Null for a memory-only store.</summary>
    private readonly SqliteConnection? _connection;
    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _dirty = new();
    private bool _clearPending;
    private bool _disposed;

    public string Path { get; }

    /// <summary>True when writes never reach a file (the file could not be written).</summary>
    public bool IsMemoryOnly => _connection == null;

    private KeyValueStore(string path, SqliteConnection? connection, Dictionary<string, Entry> values)
    {
        Path = path;
        _connection = connection;
        _values = values;
    }

    /// <summary>
    /// Loads and starts SQLite on a worker thread, so the first <see cref="Open"/> of the start-up does not wait
    /// for the native library; a store opened meanwhile waits only for what is left.
    /// </summary>
    public static void WarmUpInBackground() => Task.Run(static () =>
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
    });

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file (owner-only) and its table when missing. The file is
    /// checked whole before it is used: broken pages, a foreign table or a file that cannot be written are refused here
    /// rather than at the first save.
    /// </summary>
    /// <exception cref="StoreException">The file is damaged or foreign, read-only, or cannot be opened; <see cref="StoreException.Kind"/> says which.</exception>
    public static KeyValueStore Open(string path)
    {
        CreateOwnerOnly(path);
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
            CheckPages(connection, path);
            EnsureTable(connection, path);
            var values = ReadAll(connection);
            ProveWritable(connection);
            return new KeyValueStore(path, connection, values);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreException(path, Describe(e), e, KindOf(e));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A store that never writes: what the file at <paramref name="path"/> holds when it can still be read (a read-only
    /// profile plays on, unsaved), else empty.
    /// </summary>
    public static KeyValueStore OpenMemoryOnly(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = path,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                connection.Open();
                CheckPages(connection, path);
                values = ReadAll(connection);
            }
            catch (Exception e) when (e is SqliteException or StoreException) { }
        }
        return new KeyValueStore(path, null, values);
    }

    /// <summary>
    /// Copies the store file (and a journal beside it) to a timestamped name in the same folder, owner-only, and returns
    /// the copy's path: what the game refused or could not read is kept before anything overwrites it.
    /// </summary>
    public static string KeepCopy(string path, string reason, DateTime utcNow)
    {
        string stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string copy = $"{path}.{reason}-{stamp}";
        for (int n = 2; File.Exists(copy); n++) copy = $"{path}.{reason}-{stamp}-{n}";
        CopyOwnerOnly(path, copy);
        if (File.Exists(path + "-journal")) CopyOwnerOnly(path + "-journal", copy + "-journal");
        return copy;
    }

    private static void CopyOwnerOnly(string from, string to)
    {
        using var source = File.OpenRead(from);
        using var target = new FileStream(to, OwnerOnlyCreate(FileMode.CreateNew));
        source.CopyTo(target);
    }

    private static FileStreamOptions OwnerOnlyCreate(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>SQLite would create a missing file with the process's default mode; we create it first, owner-only.</summary>
    private static void CreateOwnerOnly(string path)
    {
        if (File.Exists(path)) return;
        try { using var _ = new FileStream(path, OwnerOnlyCreate(FileMode.CreateNew)); }
        catch (IOException) when (File.Exists(path)) { } // created meanwhile
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(path, "the file cannot be created: " + e.Message, e, StoreProblem.ReadOnly);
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
        if (_connection == null)
        {
            _dirty.Clear();
            _clearPending = false;
            return;
        }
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
            throw new StoreException(Path, "could not save: " + Describe(e), e, KindOf(e));
        }
        _dirty.Clear();
        _clearPending = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection?.Dispose();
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
                + string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}")) + "); it was not written by this game",
                kind: StoreProblem.Damaged);
    }

    /// <summary>Every page of the file, tables and indexes alike: a broken index page would otherwise pass the read
    /// and fail the first save.</summary>
    private static void CheckPages(SqliteConnection connection, string path)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        var problems = new List<string>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) problems.Add(reader.GetString(0));
        if (problems is ["ok"]) return;
        throw new StoreException(path, "the database file is corrupt (" + string.Join("; ", problems.Take(3)) + ")",
            kind: StoreProblem.Damaged);
    }

    /// <summary>A write that is rolled back: a read-only file or folder shows now, not at the first save.</summary>
    private static void ProveWritable(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, "INSERT OR REPLACE INTO prefs(key, type, value) VALUES(' write-check', 'string', '');", transaction);
        transaction.Rollback();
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

    private static StoreProblem KindOf(SqliteException e) => e.SqliteErrorCode switch
    {
        26 or 11 => StoreProblem.Damaged,
        8 => StoreProblem.ReadOnly,
        _ => StoreProblem.Unavailable,
    };

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => "the file is read-only",
        26 => "the file is not a SQLite database (corrupt or foreign)",
        11 => "the database file is corrupt",
        14 => "the file cannot be opened",
        _ => e.Message,
    };
}
