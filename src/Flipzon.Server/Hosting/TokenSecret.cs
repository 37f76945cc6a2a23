using System.Security.Cryptography;
using System.Text;

namespace Flipzon.Server.Hosting;

// The signing key of the session tokens: the setting, or a key generated once and kept
// owner-only in the data folder. Processes sharing one database must share this key.
public static class TokenSecret
{
    public const string FileName = "token-secret";
    // A shorter key can be guessed offline from one token, and a guessed key signs in as anyone.
    public const int MinBytes = 32;

    public static byte[] Resolve(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.TokenSecret))
        {
            var given = Encoding.UTF8.GetBytes(options.TokenSecret);
            if (given.Length >= MinBytes) return given;
            throw new StartRefusedException(
                $"FLIPZON_TOKEN_SECRET is {given.Length} bytes; it must be at least {MinBytes} (for example: openssl rand -base64 32)");
        }
        var path = Path.Combine(options.DataDir, FileName);
        if (File.Exists(path))
        {
            OwnerOnly.Restrict(path);
            var kept = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (kept.Length >= MinBytes) return kept;
            throw new StartRefusedException($"{path} does not hold a key of at least {MinBytes} bytes");
        }
        var key = RandomNumberGenerator.GetBytes(MinBytes);
        var temp = path + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, create)) f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        // Two processes starting together on one folder: the first key written wins, both use it.
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) { File.Delete(temp); return Resolve(options); }
        return key;
    }
}
