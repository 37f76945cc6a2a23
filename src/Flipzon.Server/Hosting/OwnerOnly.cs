namespace Flipzon.Server.Hosting;

// The database and the signing key hold every account: readable and writable by the server's user alone.
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, FileMode);
    }

    // SQLite gives its -wal and -shm files the database file's mode, so the file is made first.
    public static void PrepareDatabase(string path)
    {
        if (!OperatingSystem.IsWindows() && !File.Exists(path))
        {
            try { using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }); }
            catch (IOException) when (File.Exists(path)) { }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" }) Restrict(file);
    }
}

// A setting the server will not start with; the message says what to change.
public sealed class StartRefusedException(string message) : InvalidOperationException(message);
