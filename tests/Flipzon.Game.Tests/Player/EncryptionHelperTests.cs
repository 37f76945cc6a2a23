/*
 * Checks that EncryptionHelper reads the stored cipher format and refuses other text.
 * LegacyEncrypt produces the input from cryptographic primitives instead of calling the helper, so
 * a mistake in the helper's key derivation cannot cancel itself out. Both sides take password and
 * salt from a BuildSettings, which the tests vary to show that the parameters matter.
 */
using System.Security.Cryptography;
using System.Text;
using Flipzon.Game.App;
using Flipzon.Game.Player;

namespace Flipzon.Game.Tests.Player;

[Collection(nameof(BuildSettingsCollection))]
public class EncryptionHelperTests
{
    private static readonly BuildSettings BuiltIn = new();

    /// <summary>
    /// The empty text still makes one full block of padding, and the last one mixes characters of
    /// one and two UTF-16 units across several blocks.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "{\"UserId\":\"1\",\"Gold\":50,\"Level\":3}",
        "",
        "Zoë ✓ 🚗 and a text long enough to span several cipher blocks of sixteen bytes each",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Deciphers_what_the_earlier_version_wrote(string text)
    {
        string stored = LegacyEncrypt(text, BuiltIn);
        Assert.Equal(text, EncryptionHelper.Decrypt(stored, BuiltIn));
        Assert.True(EncryptionHelper.TryDecrypt(stored, out var plain, BuiltIn));
        Assert.Equal(text, plain);
    }

    [Fact]
    public void Spaces_stand_for_the_plus_signs_of_the_stored_text()
    {
        // Key and IV follow from fixed settings, so the same texts give the same ciphers on each
        // run. Those with a plus sign are kept, and NotEmpty stops the loop below from passing
        // without testing anything.
        var withPlus = Enumerable.Range(0, 40).Select(i => $"{{\"n\":{i}}}")
            .Select(t => (Text: t, Cipher: LegacyEncrypt(t, BuiltIn)))
            .Where(c => c.Cipher.Contains('+'))
            .ToList();
        Assert.NotEmpty(withPlus);
        foreach (var (text, cipher) in withPlus)
            Assert.Equal(text, EncryptionHelper.Decrypt(cipher.Replace('+', ' '), BuiltIn));
    }

    /// <summary>
    /// The rows fail at different stages: no text, no Base64, 15 bytes where AES needs multiples of
    /// 16, two whole blocks of arbitrary bytes, and a proper cipher made with another password.
    /// </summary>
    public static TheoryData<string?> Undecipherable => new()
    {
        null,
        "",
        "not base64 at all %%%",
        Convert.ToBase64String(new byte[15]),
        Convert.ToBase64String(Enumerable.Range(0, 32).Select(i => (byte)(i * 37)).ToArray()),
        LegacyEncrypt("{\"Gold\":1}", new BuildSettings { LegacyPassword = "WrongPass1" }),
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void A_text_that_cannot_be_deciphered_is_refused(string? stored)
    {
        Assert.False(EncryptionHelper.TryDecrypt(stored, out var plain, BuiltIn));
        // On failure the out value is an empty string, not null; Decrypt reports the same input by
        // throwing.
        Assert.Equal("", plain);
        Assert.ThrowsAny<Exception>(() => EncryptionHelper.Decrypt(stored!, BuiltIn));
    }

    [Fact]
    public void The_cipher_parameters_come_from_the_build_settings()
    {
        var other = new BuildSettings { LegacyPassword = "Other9Pass", LegacySalt = Convert.FromHexString("00112233445566778899aabbcc") };
        string stored = LegacyEncrypt("{\"x\":1}", other);
        Assert.False(EncryptionHelper.TryDecrypt(stored, out _, BuiltIn));
        Assert.Equal("{\"x\":1}", EncryptionHelper.Decrypt(stored, other));
    }

    /// <summary>The earlier version's writer, rebuilt from the primitives: PBKDF2-HMAC-SHA1 by hand, AES through a transform.</summary>
    private static string LegacyEncrypt(string text, BuildSettings settings)
    {
        // The 48 derived bytes are split into a 32-byte AES key and a 16-byte IV, in that order.
        byte[] derived = Pbkdf2HmacSha1(Encoding.UTF8.GetBytes(settings.LegacyPassword), settings.LegacySalt, 1000, 48);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor(derived[..32], derived[32..48]);
        byte[] plain = Encoding.Unicode.GetBytes(text);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    private static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new List<byte>();
        for (int block = 1; output.Count < length; block++)
        {
            // Each block hashes the salt followed by the block number, counted from 1, high byte
            // first. SHA-1 yields 20 bytes, so 48 take three blocks, and the surplus 12 are cut
            // off at the end.
            byte[] u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            byte[] t = (byte[])u.Clone();
            // Starts at 1 because the hash above was already the first iteration.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            output.AddRange(t);
        }
        return output.Take(length).ToArray();
    }
}
