using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Flipzon.Server.Protocol;

// Compact JWTs signed with HMAC-SHA256: {"alg":"HS256","typ":"JWT"} . {"sub":userId,"iat":..,"exp":..}.
public sealed class SessionTokens(byte[] secret, TimeSpan lifetime)
{
    private static readonly string Header = Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    public string Issue(string userId, long now)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new { sub = userId, iat = now, exp = now + (long)lifetime.TotalSeconds });
        var unsigned = Header + "." + Base64Url(payload);
        return unsigned + "." + Base64Url(Sign(unsigned));
    }

    public readonly record struct Session(string UserId, long ExpiresAt);

    public Session? Validate(string token, long now)
    {
        if (token.Length is 0 or > 1024) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Header) return null;
        var signature = FromBase64Url(parts[2]);
        if (signature is null || !CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1]))) return null;
        var payload = FromBase64Url(parts[1]);
        if (payload is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expiresAt)) return null;
            var userId = sub.GetString()!;
            if (userId.Length == 0 || expiresAt <= now) return null;
            return new Session(userId, expiresAt);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private byte[] Sign(string unsigned) => HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(unsigned));

    private static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
