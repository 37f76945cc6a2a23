using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Tests;

// A token is accepted only as issued: every malformed or re-signed shape is refused, never a fault.
public sealed class SessionTokensTests
{
    private static readonly byte[] Secret = Encoding.ASCII.GetBytes("test-secret-of-some-length-000000");
    private static readonly SessionTokens Tokens = new(Secret, TimeSpan.FromHours(1));
    private const long Now = 1_800_000_000;
    private const string Header = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9";

    private static string Signed(string header, string payloadJson)
    {
        var unsigned = header + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payloadJson));
        return unsigned + "." + Base64Url.EncodeToString(HMACSHA256.HashData(Secret, Encoding.ASCII.GetBytes(unsigned)));
    }

    [Fact]
    public void An_issued_token_names_its_user_until_it_expires()
    {
        var token = Tokens.Issue("user-1", Now);
        Assert.Equal(new SessionTokens.Session("user-1", Now + 3600), Tokens.Validate(token, Now));
        Assert.Null(Tokens.Validate(token, Now + 3600));
        Assert.Equal("user-2", Tokens.Validate(Signed(Header, "{\"exp\":1900000000,\"x\":[1,{\"sub\":\"no\"}],\"sub\":\"user-2\"}"), Now)?.UserId);
    }

    public static TheoryData<string, string> Refused()
    {
        var good = Tokens.Issue("user-1", Now);
        var parts = good.Split('.');
        return new()
        {
            { "empty", "" },
            { "too long", good + new string('A', 1024) },
            { "two parts", parts[0] + "." + parts[1] },
            { "four parts", good + ".x" },
            { "signature changed", good[..^2] + "xx" },
            { "signature not base64", good[..^2] + "*!" },
            { "signature with padding junk", good + "===" },
            { "payload not base64", parts[0] + ".%%%." + parts[2] },
            { "non-ASCII", parts[0] + "." + parts[1] + "é." + parts[2] },
            { "other secret", new SessionTokens(Encoding.ASCII.GetBytes("another"), TimeSpan.FromHours(1)).Issue("user-1", Now) },
            { "other header", Signed(Base64Url.EncodeToString("{\"alg\":\"none\"}"u8), "{\"sub\":\"u\",\"exp\":1900000000}") },
            { "payload not json", Signed(Header, "sub=u") },
            { "payload an array", Signed(Header, "[\"u\",1900000000]") },
            { "payload with trailing text", Signed(Header, "{\"sub\":\"u\",\"exp\":1900000000} x") },
            { "payload truncated", Signed(Header, "{\"sub\":\"u\",\"exp\":1900000000") },
            { "sub missing", Signed(Header, "{\"exp\":1900000000}") },
            { "sub empty", Signed(Header, "{\"sub\":\"\",\"exp\":1900000000}") },
            { "sub a number", Signed(Header, "{\"sub\":7,\"exp\":1900000000}") },
            { "exp missing", Signed(Header, "{\"sub\":\"u\"}") },
            { "exp a string", Signed(Header, "{\"sub\":\"u\",\"exp\":\"1900000000\"}") },
            { "exp a fraction", Signed(Header, "{\"sub\":\"u\",\"exp\":1900000000.5}") },
            { "exp passed", Signed(Header, "{\"sub\":\"u\",\"exp\":1700000000}") },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_or_foreign_tokens_are_refused(string name, string token) =>
        Assert.True(Tokens.Validate(token, Now) is null, name);
}
