using System.Security.Cryptography;
using System.Text;
using Flipzon.Game.App;

namespace Flipzon.Game.Tests.Support;

/// <summary>Writes, with the built-in settings, the enciphered form an earlier version of the game stored: AES-256-CBC over UTF-16LE, key and IV from PBKDF2-SHA1.</summary>
public static class LegacyCipher
{
    public static string Encrypt(string plain)
    {
        var settings = new BuildSettings();
        byte[] derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.LegacyPassword), settings.LegacySalt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = derived[..32];
        byte[] cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(plain), derived[32..48], PaddingMode.PKCS7);
        // Earlier versions stored the Base64 with its plus signs turned into spaces.
        return Convert.ToBase64String(cipher).Replace('+', ' ');
    }
}
