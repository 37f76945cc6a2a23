using System.Security.Cryptography;

namespace Flipzon.Server.Protocol;

public static class ServerSalt
{
    // Same shape as the client's salts: a non-negative decimal below int.MaxValue.
    public static string Next() => RandomNumberGenerator.GetInt32(0, int.MaxValue).ToString();
}
