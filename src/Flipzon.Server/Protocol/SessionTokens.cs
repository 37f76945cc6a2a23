using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Flipzon.Server.Protocol;

// Compact JWTs signed with HMAC-SHA256: {"alg":"HS256","typ":"JWT"} . {"sub":userId,"iat":..,"exp":..}.
public sealed class SessionTokens(byte[] secret, TimeSpan lifetime)
{
    private static readonly string Header = Base64Url.EncodeToString("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    public string Issue(string userId, long now)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new { sub = userId, iat = now, exp = now + (long)lifetime.TotalSeconds });
        var unsigned = Header + "." + Base64Url.EncodeToString(payload);
        return unsigned + "." + Base64Url.EncodeToString(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(unsigned)));
    }

    public readonly record struct Session(string UserId, long ExpiresAt);

    // Works on spans of the token: a request's check allocates only the user id.
    public Session? Validate(string token, long now)
    {
        if (token.Length is 0 or > MaxTokenLength) return null;
        var text = token.AsSpan();
        var first = text.IndexOf('.');
        if (first < 0) return null;
        var second = text[(first + 1)..].IndexOf('.');
        if (second < 0) return null;
        second += first + 1;
        if (text[(second + 1)..].Contains('.') || !text[..first].SequenceEqual(Header)) return null;

        var unsigned = text[..second];
        Span<byte> ascii = stackalloc byte[MaxTokenLength];
        if (Ascii.FromUtf16(unsigned, ascii, out var asciiLength) != OperationStatus.Done) return null;
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(secret, ascii[..asciiLength], expected);
        Span<byte> signature = stackalloc byte[MaxTokenLength];
        if (!TryDecode(text[(second + 1)..], signature, out var signatureLength) ||
            !CryptographicOperations.FixedTimeEquals(signature[..signatureLength], expected))
            return null;

        Span<byte> payload = stackalloc byte[MaxTokenLength];
        if (!TryDecode(text[(first + 1)..second], payload, out var payloadLength)) return null;
        return ReadClaims(payload[..payloadLength], now);
    }

    private const int MaxTokenLength = 1024;

    // Malformed text is a bad token, not a fault (the Try form throws on it).
    private static bool TryDecode(ReadOnlySpan<char> text, Span<byte> bytes, out int written) =>
        Base64Url.DecodeFromChars(text, bytes, out _, out written) == OperationStatus.Done;

    // The payload must be one JSON object with a non-empty string "sub" and an integer "exp" still ahead.
    private static Session? ReadClaims(ReadOnlySpan<byte> payload, long now)
    {
        try
        {
            var reader = new Utf8JsonReader(payload);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            string? userId = null;
            long? expiresAt = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isSub = reader.ValueTextEquals("sub"u8);
                var isExp = !isSub && reader.ValueTextEquals("exp"u8);
                reader.Read();
                if (isSub) userId = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                else if (isExp) expiresAt = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var exp) ? exp : null;
                else reader.Skip();
            }
            if (reader.Read()) return null;
            if (string.IsNullOrEmpty(userId) || expiresAt is not { } expiry || expiry <= now) return null;
            return new Session(userId, expiry);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
