using System.Buffers;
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
        Span<byte> digest = stackalloc byte[32];
        Digest(salt, userId, body, digest);
        return Convert.ToHexStringLower(digest);
    }

    public bool Matches(string salt, string userId, ReadOnlySpan<byte> body, string? header)
    {
        Span<byte> given = stackalloc byte[32];
        if (header is null || header.Length != 64 || Convert.FromHexString(header, given, out _, out var written) != OperationStatus.Done ||
            written != 32)
            return false;
        Span<byte> expected = stackalloc byte[32];
        Digest(salt, userId, body, expected);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    // One pass over one pooled copy: a one-shot hash costs less than an incremental one.
    private void Digest(string salt, string userId, ReadOnlySpan<byte> body, Span<byte> digest)
    {
        var length = _prefix.Length + Encoding.UTF8.GetMaxByteCount(salt.Length + userId.Length) + body.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var n = _prefix.Length;
            _prefix.CopyTo(buffer, 0);
            n += Encoding.UTF8.GetBytes(salt, buffer.AsSpan(n));
            n += Encoding.UTF8.GetBytes(userId, buffer.AsSpan(n));
            body.CopyTo(buffer.AsSpan(n));
            SHA256.HashData(buffer.AsSpan(0, n + body.Length), digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
