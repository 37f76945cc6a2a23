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

    public sealed record Reply(int Status, string Body, string? HashHeader, bool HashOk)
    {
        private JsonElement? _json;
        public JsonElement Json => _json ??= JsonDocument.Parse(Body).RootElement;
        public bool Success => Status == 200 && HashOk && Json.GetProperty("success").GetBoolean();
        public int Int(string key) => Json.GetProperty(key).GetInt32();
        public string Text(string key) => Json.GetProperty(key).GetString()!;
    }

    public string Hash(string salt, string body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(hashPrefix + salt + UserId + body)));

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
        var r = await Read(reply, checkHash: false);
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
        var body = Body(fields, salt ??= NewSalt());
        return PostAsync(path, body, Hash(salt, body));
    }

    public string Body(string fields, string salt) =>
        $"{{\"salt\":{Str(salt)},\"jwt\":{Str(Jwt)}" + (fields.Length > 0 ? "," + fields : "") + "}";

    public async Task<Reply> PostAsync(string path, string body, string? hash, bool checkHash = true,
        string contentType = "application/json; charset=UTF-8")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path);
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (hash is not null) request.Headers.TryAddWithoutValidation("hash", hash);
        using var reply = await http.SendAsync(request);
        return await Read(reply, checkHash);
    }

    private async Task<Reply> Read(HttpResponseMessage reply, bool checkHash)
    {
        var text = await reply.Content.ReadAsStringAsync();
        var header = reply.Headers.TryGetValues("hash", out var values) ? values.First() : null;
        var r = new Reply((int)reply.StatusCode, text, header, !checkHash);
        if (!checkHash || header is null || r.Status != 200) return r;
        var salt = r.Json.GetProperty("salt").GetString()!;
        return r with { HashOk = string.Equals(Hash(salt, text), header, StringComparison.OrdinalIgnoreCase) };
    }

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
