using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flipzon.Engine.Core;
using Flipzon.Game.App;

namespace Flipzon.Game.Player;

/// <summary>The integrity hash shared by the local save and the backend: lowercase hex SHA-256 of prefix + salt + text.</summary>
public static class HashStringHelper
{
    /// <summary>Exclusive upper bound of a salt: salts run from 0 to 2147483646.</summary>
    private const int SaltLimit = 2147483647;

    /// <summary>The hash with the built-in prefix.</summary>
    public static string GetSha256Hash(string input, string salt) => GetSha256Hash(input, salt, BuildSettings.DefaultHashPrefix);

    /// <summary>The hash with the install's prefix (<see cref="BuildSettings.HashPrefix"/>).</summary>
    public static string GetSha256Hash(string input, string salt, string prefix)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(prefix);
        string text = string.Concat(prefix, salt, input);

        // The one-shot hash keeps no hasher state, so it is safe from any thread and allocates no hasher per call.
        byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, bytes);
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(bytes.AsSpan(0, length), digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>True when <paramref name="hash"/> is the hash of the input and salt, in either letter case.</summary>
    public static bool VerifySha256Hash(string input, string salt, string? hash)
        => VerifySha256Hash(input, salt, hash, BuildSettings.DefaultHashPrefix);

    public static bool VerifySha256Hash(string input, string salt, string? hash, string prefix)
        => hash != null && string.Equals(GetSha256Hash(input, salt, prefix), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>A salt drawn from <paramref name="random"/>, the game's generator.</summary>
    public static string GetSalt(RandomStream random) => random.Range(0, SaltLimit).ToString(CultureInfo.InvariantCulture);
}
