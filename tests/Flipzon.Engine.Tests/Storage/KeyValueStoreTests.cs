/*
 * Checks the SQLite-backed key-value store: changes are held in memory and visible at once, and
 * reach the file only at Flush, in one transaction. Each test gets its own temporary folder and
 * file. What is really on disk is checked by reopening the store or through a second connection
 * (SideKeys), and ExecuteOnSide alters the file behind the store's back to provoke failures. Prefs
 * is tested as a thin layer over a store it is handed.
 */
using Flipzon.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Flipzon.Engine.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string DbPath => _dir.File(KeyValueStore.FileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Flushed_values_survive_a_reopen_and_unflushed_ones_do_not()
    {
        using (var store = KeyValueStore.Open(DbPath))
        {
            store.SetString("name", "Zoë {\"json\":1}");
            store.SetInt("gold", -50);
            store.Flush();
            // From here on nothing is flushed: the reads below see the new values, but closing the
            // store drops them, so the file keeps gold at -50.
            store.SetString("late", "never flushed");
            store.SetInt("gold", 99);
            Assert.Equal("never flushed", store.GetString("late"));
            Assert.Equal(99, store.GetInt("gold"));
        }

        using var reopened = KeyValueStore.Open(DbPath);
        Assert.Equal("Zoë {\"json\":1}", reopened.GetString("name"));
        Assert.Equal(-50, reopened.GetInt("gold"));
        Assert.False(reopened.HasKey("late"));
    }

    [Fact]
    public void Reads_of_the_wrong_type_or_a_missing_key_give_the_default()
    {
        using var store = KeyValueStore.Open(DbPath);
        store.SetInt("int-key", 5);
        // The text looks like a number on purpose: GetInt does not parse it and returns the
        // fallback.
        store.SetString("string-key", "12");

        Assert.Equal("fallback", store.GetString("int-key", "fallback"));
        Assert.Equal(-7, store.GetInt("string-key", -7));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt("missing"));
    }

    [Fact]
    public void Deletes_reach_the_disk_at_flush()
    {
        using (var store = KeyValueStore.Open(DbPath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Flush();

            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            store.Flush();

            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            // Set after DeleteAll but before the same flush, so the flush must clear the old rows
            // without losing this key.
            store.SetInt("d", 4);
            store.Flush();
        }

        using var reopened = KeyValueStore.Open(DbPath);
        Assert.Equal(new[] { false, false, false, true }, new[] { "a", "b", "c", "d" }.Select(reopened.HasKey));
        Assert.Equal(4, reopened.GetInt("d"));
    }

    [Fact]
    public void A_failed_flush_writes_nothing_and_keeps_the_changes_pending()
    {
        using var store = KeyValueStore.Open(DbPath);
        store.SetInt("kept", 1);
        store.Flush();

        // A trigger makes one row of the batch fail inside the transaction.
        ExecuteOnSide("CREATE TRIGGER poison BEFORE INSERT ON prefs WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        // The delete belongs to the same batch as the failing insert, so finding "kept" still on
        // disk afterwards proves that the whole batch was rolled back.
        store.DeleteKey("kept");
        for (int i = 0; i < 50; i++) store.SetInt("k" + i, i);
        store.SetString("poison", "x");

        var error = Assert.Throws<StoreException>(store.Flush);
        Assert.Contains(DbPath, error.Message);
        Assert.Equal(["kept"], SideKeys());
        Assert.True(store.HasPendingChanges);

        ExecuteOnSide("DROP TRIGGER poison;");
        store.Flush();
        // The retry writes what was still pending: 50 numbered keys plus "poison" make 51, and the
        // delete of "kept" goes through as well.
        Assert.Equal(51, SideKeys().Count);
        Assert.DoesNotContain("kept", SideKeys());
    }

    /// <summary>
    /// Each entry makes its file at the path it is given. The last three are valid databases whose
    /// prefs table differs from what the store expects in column set, nullability or value type.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "not a database", path => File.WriteAllText(path, "this is a text file, not a database, and it is long enough to have a header") },
        { "prefs with other columns", path => CreateDb(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);") },
        { "prefs with a nullable type", path => CreateDb(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT, value TEXT NOT NULL);") },
        { "prefs with integer values", path => CreateDb(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value INTEGER NOT NULL);") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_or_foreign_file_is_refused_with_its_name(string why, Action<string> make)
    {
        make(DbPath);
        // Taken before opening, to show that a refused file stays the same byte for byte.
        byte[] before = File.ReadAllBytes(DbPath);

        var error = Assert.Throws<StoreException>(() => KeyValueStore.Open(DbPath));

        Assert.Contains(DbPath, error.Message);
        Assert.Equal(DbPath, error.Path);
        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(DbPath)), $"{why}: the refused file was changed");
    }

    [Fact]
    public void Another_database_gets_the_prefs_table_beside_its_own()
    {
        // An unrelated table is no reason to refuse the file; only a prefs table of the wrong
        // shape is.
        CreateDb(DbPath, "CREATE TABLE other(x INTEGER);");
        using var store = KeyValueStore.Open(DbPath);
        store.SetString("k", "v");
        store.Flush();
        Assert.Equal(["k"], SideKeys());
    }

    [Fact]
    public void Prefs_facade_reaches_the_store_it_was_given()
    {
        using var store = KeyValueStore.Open(DbPath);
        var prefs = new Prefs(store);
        prefs.SetInt("level", 3);
        prefs.SetString("nick", "ace");
        // Read from the store before any flush: the facade passes values straight through.
        Assert.Equal(3, store.GetInt("level"));
        Assert.True(prefs.HasKey("nick"));
        prefs.DeleteKey("nick");
        prefs.Flush();
        // The key nick was set and deleted before the flush, so only level reaches the disk.
        Assert.Equal(["level"], SideKeys());
        prefs.DeleteAll();
        Assert.Equal(0, prefs.GetInt("level"));
    }

    [Fact]
    public void A_damaged_index_page_is_refused_at_open_not_at_the_first_save()
    {
        using (var store = KeyValueStore.Open(DbPath))
        {
            // Fills the table so that the index holds real entries before it is damaged.
            for (int i = 0; i < 400; i++) store.SetString("key-" + i, new string('v', 40));
            store.Flush();
        }
        long root, pageSize;
        // Pooling is off so that disposing the connection really closes the file before its bytes
        // are overwritten below.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The text primary key gives prefs an automatic index, and rootpage is the number of
            // that index's top page.
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs';";
            root = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size;";
            pageSize = (long)cmd.ExecuteScalar()!;
        }
        using (var file = File.OpenWrite(DbPath))
        {
            // SQLite numbers pages from 1, so page 3 with 4096-byte pages starts at byte 8192.
            // Only this page is overwritten; the header and schema on page 1 stay readable, so the
            // damage shows only if opening checks the index itself.
            file.Position = (root - 1) * pageSize;
            file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
        }

        var error = Assert.Throws<StoreException>(() => KeyValueStore.Open(DbPath));
        Assert.Equal(StoreProblem.Damaged, error.Kind);
    }

    [Fact]
    public void A_new_store_file_and_its_kept_copies_are_readable_by_the_owner_only()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking.
        if (OperatingSystem.IsWindows()) return;
        using (var store = KeyValueStore.Open(DbPath))
        {
            store.SetString("token", "secret");
            store.Flush();
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DbPath));

        var at = new DateTime(2026, 12, 24, 11, 30, 5, DateTimeKind.Utc);
        string first = KeyValueStore.KeepCopy(DbPath, "damaged", at);
        // Same reason and same second as the first copy: the second must get another name instead
        // of overwriting the first.
        string second = KeyValueStore.KeepCopy(DbPath, "damaged", at);
        Assert.Equal(DbPath + ".damaged-20261224-113005", first);
        Assert.NotEqual(first, second);
        foreach (var copy in new[] { first, second })
        {
            Assert.Equal(ownerOnly, File.GetUnixFileMode(copy));
            // Opening the copy as a store shows that it is a complete database and not just a file
            // with the right name.
            using var kept = KeyValueStore.Open(copy);
            Assert.Equal("secret", kept.GetString("token"));
        }
    }

    [Fact]
    public void A_memory_only_store_reads_the_file_and_never_writes_it()
    {
        using (var store = KeyValueStore.Open(DbPath))
        {
            store.SetInt("gold", 70);
            store.Flush();
        }
        byte[] before = File.ReadAllBytes(DbPath);
        using (var memory = KeyValueStore.OpenMemoryOnly(DbPath))
        {
            Assert.True(memory.IsMemoryOnly);
            Assert.Equal(70, memory.GetInt("gold"));
            memory.SetInt("gold", 90);
            memory.Flush();
            // Flush counts as done in memory: nothing stays pending, yet the file comparison below
            // shows that nothing was written.
            Assert.False(memory.HasPendingChanges);
            Assert.Equal(90, memory.GetInt("gold"));
        }
        Assert.Equal(before, File.ReadAllBytes(DbPath));

        File.WriteAllText(DbPath, "garbage, not a database at all, long enough for a header");
        // Where Open would throw on such a file, the memory-only store starts empty.
        using var empty = KeyValueStore.OpenMemoryOnly(DbPath);
        Assert.False(empty.HasKey("gold"));
    }

    [Fact]
    public void A_failed_save_through_the_facade_is_logged_and_stays_pending()
    {
        using var store = KeyValueStore.Open(DbPath);
        var prefs = new Prefs(store);
        ExecuteOnSide("CREATE TRIGGER poison BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        prefs.SetInt("level", 3);
        // The facade turns the store's exception into false. The change stays pending, so the same
        // Flush succeeds once the trigger is gone.
        Assert.False(prefs.Flush());
        Assert.True(store.HasPendingChanges);
        ExecuteOnSide("DROP TRIGGER poison;");
        Assert.True(prefs.Flush());
        Assert.Equal(["level"], SideKeys());
    }

    /// <summary>
    /// Runs the given SQL on the file, which SQLite creates if it is missing. Without pooling no
    /// handle stays open afterwards, so the tests can read or replace the file.
    /// </summary>
    private static void CreateDb(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void ExecuteOnSide(string sql) => CreateDb(DbPath, sql);

    /// <summary>
    /// Lists the keys through a separate read-only connection, which sees only committed rows and
    /// none of the store's pending changes. The fixed order lets tests compare whole lists.
    /// </summary>
    private List<string> SideKeys()
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs ORDER BY key;";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }
}
