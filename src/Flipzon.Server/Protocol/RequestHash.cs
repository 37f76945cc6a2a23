using System.Security.Cryptography;
using System.Text;

namespace Flipzon.Server.Protocol;

// The integrity header both sides compute: lowercase hex SHA-256 of UTF-8(prefix + salt + text).
// For a request or a reply the salt is the message's salt followed by the user id.
public sealed class RequestHash(string prefix)
{
    private readonly byte[] _prefix = Encoding.UTF8.GetBytes(prefix);

    public string Compute(string salt, string userId, ReadOnlySpan<byte> body)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(_prefix);
        sha.AppendData(Encoding.UTF8.GetBytes(salt));
        sha.AppendData(Encoding.UTF8.GetBytes(userId));
        sha.AppendData(body);
        Span<byte> digest = stackalloc byte[32];
        sha.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    public bool Matches(string salt, string userId, ReadOnlySpan<byte> body, string? header)
    {
        if (header is null || header.Length != 64) return false;
        var expected = Encoding.ASCII.GetBytes(Compute(salt, userId, body));
        var given = Encoding.ASCII.GetBytes(header.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
