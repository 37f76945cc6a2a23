using System.Buffers;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Flipzon.Server.Tests.Support;

// A client written from the wire messages alone: hand-built JSON bodies, the "hash" header
// as lowercase hex SHA-256 of prefix + salt + user id + body, and the reply hash checked the same way.
public sealed class RawBackendClient(HttpClient http, string baseUrl, string hashPrefix = "Fz7q2Kp")
{
    public string UserId { get; set; } = "";
    public string Password { get; set; } = "";
    public string Jwt { get; set; } = "";
    public string BaseUrl => baseUrl;

    // The reply as it came: the body's bytes are decoded or parsed only when a test asks.
    public sealed class Reply(int status, byte[] body, string? hashHeader, bool hashOk)
    {
        private string? _text;
        private JsonElement? _json;
        public int Status => status;
        public string Body => _text ??= Encoding.UTF8.GetString(body);
        public string? HashHeader => hashHeader;
        public bool HashOk => hashOk;
        public JsonElement Json => _json ??= JsonDocument.Parse(body).RootElement;
        public bool Success => Status == 200 && HashOk && TopLevel(body, "success"u8, out _) == JsonTokenType.True;
        public int Int(string key) => Json.GetProperty(key).GetInt32();
        public string Text(string key) => Json.GetProperty(key).GetString()!;
    }

    public string Hash(string salt, string body) => Hash(salt, Encoding.UTF8.GetBytes(body));

    // prefix + salt + user id + body in one pooled buffer, hashed in one pass.
    private string Hash(string salt, ReadOnlySpan<byte> body)
    {
        var head = hashPrefix.Length + salt.Length + UserId.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(head) + body.Length);
        try
        {
            var n = Encoding.UTF8.GetBytes(hashPrefix, buffer);
            n += Encoding.UTF8.GetBytes(salt, buffer.AsSpan(n));
            n += Encoding.UTF8.GetBytes(UserId, buffer.AsSpan(n));
            body.CopyTo(buffer.AsSpan(n));
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(buffer.AsSpan(0, n + body.Length), digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The token of a top-level key's value (nested values skipped) and its text when a string; None when absent.
    private static JsonTokenType TopLevel(ReadOnlySpan<byte> json, ReadOnlySpan<byte> key, out string? text)
    {
        text = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return JsonTokenType.None;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var match = reader.ValueTextEquals(key);
                reader.Read();
                if (match)
                {
                    if (reader.TokenType == JsonTokenType.String) text = reader.GetString();
                    return reader.TokenType;
                }
                reader.Skip();
            }
            return JsonTokenType.None;
        }
        catch (JsonException)
        {
            return JsonTokenType.None;
        }
    }

    // 63 random bits: a load run sends millions of salts per user, and a repeat would be refused.
    public static string NewSalt() => Random.Shared.NextInt64(0, long.MaxValue).ToString();

    public async Task RegisterAndLoginAsync()
    {
        var reg = await RegisterAsync();
        if (reg.Status != 200) throw new InvalidOperationException("register failed: " + reg.Body);
        var login = await LoginAsync();
        if (login.Status != 200) throw new InvalidOperationException("login failed: " + login.Body);
    }

    // No body and no content type.
    public async Task<Reply> RegisterAsync()
    {
        using var reply = await http.PostAsync(baseUrl + "/pinto/register", null);
        var r = new Reply((int)reply.StatusCode, await reply.Content.ReadAsByteArrayAsync(),
            reply.Headers.TryGetValues("hash", out var values) ? values.First() : null, hashOk: true);
        if (r.Status == 200)
        {
            UserId = r.Text("id");
            Password = r.Text("password");
        }
        return r;
    }

    public async Task<Reply> LoginAsync(string? password = null)
    {
        var body = $"{{\"id\":{Str(UserId)},\"password\":{Str(password ?? Password)},\"version\":2,\"isFbUser\":false}}";
        var r = await PostAsync("/pinto/login", body, hash: null, checkHash: false);
        if (r.Status == 200) Jwt = r.Text("jwt");
        return r;
    }

    // A hashed request: {"salt":..,"jwt":..,<fields>} with its hash header.
    public Task<Reply> SignedAsync(string path, string fields, string? salt = null)
    {
        var body = Encoding.UTF8.GetBytes(Body(fields, salt ??= NewSalt()));
        return PostAsync(path, body, Hash(salt, body), checkHash: true, JsonType);
    }

    // Whether a hashed request succeeded with a verified reply, without keeping the reply: a load run's call.
    public Task<bool> SignedOkAsync(string path, string fields)
    {
        var salt = NewSalt();
        var body = Encoding.UTF8.GetBytes(Body(fields, salt));
        return SendAsync(path, body, Hash(salt, body), JsonType, Succeeded);
    }

    // The same, telling a refusal's status apart: 200 for a verified success, 0 for a 200 that is not one.
    public Task<int> SignedStatusAsync(string path, string fields)
    {
        var salt = NewSalt();
        var body = Encoding.UTF8.GetBytes(Body(fields, salt));
        return SendAsync(path, body, Hash(salt, body), JsonType, (status, reply, header) =>
            status != 200 ? status : Succeeded(status, reply, header) ? 200 : 0);
    }

    // The same for a request that carries no hash header but gets a hashed reply.
    public Task<bool> PostOkAsync(string path, string body) =>
        SendAsync(path, Encoding.UTF8.GetBytes(body), null, JsonType, Succeeded);

    public string Body(string fields, string salt) =>
        $"{{\"salt\":{Str(salt)},\"jwt\":{JwtJson}{(fields.Length > 0 ? "," : "")}{fields}}}";

    // The token as a JSON string, quoted once per token rather than once per request.
    private (string Jwt, string Json) _jwtJson = ("", "\"\"");
    private string JwtJson => ReferenceEquals(_jwtJson.Jwt, Jwt) ? _jwtJson.Json : (_jwtJson = (Jwt, Str(Jwt))).Json;

    private const string JsonType = "application/json; charset=UTF-8";

    public Task<Reply> PostAsync(string path, string body, string? hash, bool checkHash = true, string contentType = JsonType) =>
        PostAsync(path, Encoding.UTF8.GetBytes(body), hash, checkHash, contentType);

    private Task<Reply> PostAsync(string path, byte[] body, string? hash, bool checkHash, string contentType) =>
        SendAsync(path, body, hash, contentType, (status, reply, header) =>
            new Reply(status, reply.ToArray(), header, hashOk: checkHash ? status == 200 && Verified(reply, header) : true));

    private delegate T Finish<out T>(int status, ReadOnlySpan<byte> body, string? hashHeader);

    // The reply's body is read into a pooled buffer that lives only while finish looks at it.
    private async Task<T> SendAsync<T>(string path, byte[] body, string? hash, string contentType, Finish<T> finish)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (hash is not null) request.Headers.TryAddWithoutValidation("hash", hash);
        using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var header = reply.Headers.TryGetValues("hash", out var values) ? values.First() : null;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(reply.Content.Headers.ContentLength ?? 0, 256, 1 << 20) + 1);
        try
        {
            await using var stream = await reply.Content.ReadAsStreamAsync();
            var length = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(length))) > 0)
            {
                length += read;
                if (length < buffer.Length) continue;
                var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            return finish((int)reply.StatusCode, buffer.AsSpan(0, length), header);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool Succeeded(int status, ReadOnlySpan<byte> body, string? header) =>
        status == 200 && Verified(body, header) && TopLevel(body, "success"u8, out _) == JsonTokenType.True;

    private bool Verified(ReadOnlySpan<byte> body, string? header) =>
        header is not null && TopLevel(body, "salt"u8, out var salt) == JsonTokenType.String &&
        string.Equals(Hash(salt!, body), header, StringComparison.OrdinalIgnoreCase);

    public static string Str(string s) => JsonSerializer.Serialize(s);

    public static string Level(int id, int version) => $"{{\"id\":{id},\"version\":{version}}}";

    public static string Result(int order, int participants = 4, bool video = false, string record = "", int time = 4200,
        int carId = 0, int level = 3) =>
        $"{{\"time\":{time},\"order\":{order},\"isVideoWatched\":{(video ? "true" : "false")},\"record\":{Str(record)}," +
        $"\"carId\":{carId},\"level\":{Level(level, 1)},\"isCompleted\":true,\"participants\":{participants}," +
        "\"isDailyGoldLimitReached\":false}";

    public static string MatchComplete(params string[] results) => $"\"result\":[{string.Join(",", results)}],\"version\":2";

    public static string Run(int carId, int samples) =>
        $"{{\"carId\":{carId},\"uf\":[140],\"df\":[12],\"posX\":[{Ints(samples, 4312)}],\"posY\":[{Ints(samples, -1250)}]," +
        $"\"velX\":[{Ints(samples, 8120)}],\"velY\":[{Ints(samples, -310)}],\"rot\":[{Ints(samples, 1210)}]}}";

    private static string Ints(int n, int v) => string.Join(",", Enumerable.Repeat(v, n));
}
