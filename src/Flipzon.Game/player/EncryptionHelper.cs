using System.Security.Cryptography;
using System.Text;
using Flipzon.Game.App;

namespace Flipzon.Game.Player;

/// <summary>
/// Reads the enciphered form in which an earlier version wrote its local stores
/// (Base64 of AES-256-CBC over UTF-16LE text, key and IV from PBKDF2-HMAC-SHA1). Nothing writes that form any more.
/// </summary>
public static class EncryptionHelper
{
    private const int Iterations = 1000;
    private const int KeySize = 32;
    private const int IvSize = 16;

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The text was not enciphered with these parameters.</exception>
    /// <param name="settings">the install's legacy password and salt</param>
    public static string Decrypt(string cipherText, BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        // On the way into storage the plus signs of the Base64 text were turned into spaces.
        byte[] cipher = Convert.FromBase64String(cipherText.Replace(' ', '+'));

        // Key then IV, read on from one derived stream.
        byte[] derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.LegacyPassword), settings.LegacySalt,
            Iterations, HashAlgorithmName.SHA1, KeySize + IvSize);

        using var aes = Aes.Create();
        aes.Key = derived[..KeySize];
        byte[] plain = aes.DecryptCbc(cipher, derived.AsSpan(KeySize, IvSize), PaddingMode.PKCS7);
        return Encoding.Unicode.GetString(plain);
    }

    /// <summary>Like <see cref="Decrypt"/>, but false for a text that cannot be deciphered: callers treat that store as absent.</summary>
    public static bool TryDecrypt(string? cipherText, out string plainText, BuildSettings settings)
    {
        plainText = "";
        if (cipherText == null)
            return false;
        try
        {
            plainText = Decrypt(cipherText, settings);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
