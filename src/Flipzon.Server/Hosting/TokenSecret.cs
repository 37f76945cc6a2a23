using System.Security.Cryptography;
using System.Text;

namespace Flipzon.Server.Hosting;

// The signing key of the session tokens: the setting, or a key generated once and kept
// owner-only in the data folder. Processes sharing one database must share this key.
public static class TokenSecret
{
    private const string FileName = "token-secret";

    public static byte[] Resolve(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.TokenSecret)) return Encoding.UTF8.GetBytes(options.TokenSecret);
        var path = Path.Combine(options.DataDir, FileName);
        if (File.Exists(path))
        {
            var kept = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (kept.Length >= 32) return kept;
            throw new InvalidDataException($"{path} does not hold a key of at least 32 bytes");
        }
        var key = RandomNumberGenerator.GetBytes(32);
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
