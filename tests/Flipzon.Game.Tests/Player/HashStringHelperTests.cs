/*
 * Checks the salted SHA-256 used by HashStringHelper: fixed expected values, sensitivity to each
 * part, the output format, verification and salt generation. The expected hashes were computed
 * outside the program, so a change in the order of prefix, salt and input, or in the text
 * encoding, shows up here.
 */
using System.Text.RegularExpressions;
using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Player;

namespace Flipzon.Game.Tests.Player;

/// <summary>
/// xUnit runs the classes of one collection one after another, here together with
/// EncryptionHelperTests.
/// </summary>
[Collection(nameof(BuildSettingsCollection))]
public class HashStringHelperTests
{
    // Expected values from: printf '%s' '<prefix><salt><input>' | sha256sum, with the default prefix "Fz7q2Kp".
    [Theory]
    [InlineData("{\"a\":1}", "123", "b003ea69ae92350687108eb735ea6179a06a6750ec7a9b6f7d0168a381dd5003")]
    [InlineData("", "", "522963be292d36970e05f105f7399c2511bd1ec7b30893b70d5dfe74c63cbca7")]
    [InlineData("{\"UserId\":\"1\",\"Nick\":\"Zoë\"}", "sV9x4Lm2Q", "ea6698a7ce16ecd5994d3f9a9cf092a8b7e8ef8c7885624a900261c8c7a21c09")]
    [InlineData("{\"salt\":\"2147483646\"}", "2147483646userid42", "ea3e6f283700c9f33d849ac6877202e36c4d4ca54520243430e3d2b1bac2881e")]
    public void Hash_matches_independently_computed_values(string input, string salt, string expected)
    {
        Assert.Equal(expected, HashStringHelper.GetSha256Hash(input, salt));
        Assert.True(HashStringHelper.VerifySha256Hash(input, salt, expected));
        // Verification ignores the case of the hex digits, although GetSha256Hash returns
        // lowercase.
        Assert.True(HashStringHelper.VerifySha256Hash(input, salt, expected.ToUpperInvariant()));
    }

    [Fact]
    public void One_changed_character_of_input_salt_or_prefix_changes_the_hash()
    {
        string baseline = HashStringHelper.GetSha256Hash("{\"a\":1}", "123");
        Assert.NotEqual(baseline, HashStringHelper.GetSha256Hash("{\"a\":2}", "123"));
        Assert.NotEqual(baseline, HashStringHelper.GetSha256Hash("{\"a\":1}", "124"));

        // Naming the default prefix must equal leaving it out; the next line changes just its last
        // character.
        Assert.Equal(baseline, HashStringHelper.GetSha256Hash("{\"a\":1}", "123", BuildSettings.DefaultHashPrefix));
        Assert.NotEqual(baseline, HashStringHelper.GetSha256Hash("{\"a\":1}", "123", "Fz7q2Kq"));
    }

    /// <summary>
    /// The third row is the correct hash without its last digit, and the fourth is a valid hash,
    /// but of empty input and salt.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("b003ea69ae92350687108eb735ea6179a06a6750ec7a9b6f7d0168a381dd500")]
    [InlineData("522963be292d36970e05f105f7399c2511bd1ec7b30893b70d5dfe74c63cbca7")]
    public void Verify_rejects_a_missing_short_or_other_hash(string? hash)
        => Assert.False(HashStringHelper.VerifySha256Hash("{\"a\":1}", "123", hash));

    [Fact]
    public void Hash_is_always_64_lowercase_hex_digits()
    {
        foreach (var input in new[] { "", "x", new string('é', 5000), "\u0000\uFFFF" })
            Assert.Matches("^[0-9a-f]{64}$", HashStringHelper.GetSha256Hash(input, "1"));
    }

    [Fact]
    public void Salt_is_a_plain_decimal_below_2147483647_drawn_from_the_games_generator()
    {
        var random = new RandomStream(2024);
        // Both streams share a seed and advance in step. If GetSalt drew twice, or with another
        // range, the values would part at the comparison below.
        var same = new RandomStream(2024);
        // Allows a lone zero but no leading zeros, signs or separators.
        var format = new Regex("^(0|[1-9][0-9]{0,9})$");
        for (int i = 0; i < 20_000; i++)
        {
            string salt = HashStringHelper.GetSalt(random);
            Assert.Matches(format, salt);
            long value = long.Parse(salt);
            Assert.InRange(value, 0, 2147483646);
            Assert.Equal(same.Range(0, 2147483647), value);
        }
    }
}
