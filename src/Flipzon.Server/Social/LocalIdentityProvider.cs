using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Social;

// A small social network of our own for one machine: its users sign in with a name and password (the first sign-in
// creates the user), everyone on it is everyone's friend, each has a generated picture. Its access tokens are
// signed with a key of its own and carry the user, the app they were given to and an expiry, so the backend checks
// them exactly as it would a real network's.
public sealed class LocalIdentityProvider : ISocialTokenVerifier
{
    public const string Issuer = "flipzon-local-social";
    private const string UsersFile = "social-users.json";
    private const string KeyFile = "social-key";
    private const int MaxUsers = 10_000;

    private readonly string _folder;
    private readonly byte[] _key;
    private readonly Passwords _passwords;
    private readonly Lock _lock = new();
    private readonly List<Person> _users;

    public LocalIdentityProvider(string folder, string appId, TimeSpan tokenLifetime, TimeProvider clock, int passwordIterations)
    {
        _folder = folder;
        AppId = appId;
        TokenLifetime = tokenLifetime;
        Clock = clock;
        _passwords = new Passwords(passwordIterations);
        Directory.CreateDirectory(folder);
        _key = LoadOrCreateKey(Path.Combine(folder, KeyFile));
        _users = LoadUsers(Path.Combine(folder, UsersFile));
    }

    public string AppId { get; }
    public TimeSpan TokenLifetime { get; }
    public TimeProvider Clock { get; }

    public sealed class Person
    {
        public string id = "";
        public string name = "";
        public string passwordHash = "";
    }

    public static bool IsName(string name) => name.Length is > 0 and <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    // Null when the app is not ours, the name is not allowed or the password is wrong.
    public LocalSocialLoginReply? SignIn(string clientId, string username, string password)
    {
        if (clientId != AppId || !IsName(username) || password.Length is 0 or > 256) return null;
        Person person;
        lock (_lock)
        {
            var known = _users.FirstOrDefault(u => string.Equals(u.name, username, StringComparison.OrdinalIgnoreCase));
            if (known is null)
            {
                if (_users.Count >= MaxUsers) return null;
                known = new Person { id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), name = username, passwordHash = _passwords.Hash(password) };
                _users.Add(known);
                SaveUsers();
            }
            else if (!Passwords.Verify(password, known.passwordHash)) return null;
            person = known;
        }
        var expires = Clock.GetUtcNow().Add(TokenLifetime).ToUnixTimeSeconds();
        return new LocalSocialLoginReply { accessToken = IssueToken(person.id, AppId, expires), userId = person.id, name = person.name, expiresAt = expires };
    }

    public string IssueToken(string userId, string audience, long expiresAt)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Claims { iss = Issuer, sub = userId, aud = audience, exp = expiresAt }, ClaimsJson);
        var body = Base64Url(payload);
        return body + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
    }

    // The token's user when it is ours, unexpired and given to this app; null otherwise.
    public string? UserOf(string token)
    {
        var dot = token.IndexOf('.');
        if (token.Length > 2048 || dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token[..dot];
        if (FromBase64Url(token[(dot + 1)..]) is not { } signature) return null;
        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)))) return null;
        Claims? claims;
        try { claims = FromBase64Url(body) is { } json ? JsonSerializer.Deserialize<Claims>(json, ClaimsJson) : null; }
        catch (JsonException) { return null; }
        if (claims is null || claims.iss != Issuer || claims.aud != AppId) return null;
        if (claims.exp <= Clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        lock (_lock) return _users.Any(u => u.id == claims.sub) ? claims.sub : null;
    }

    public Task<bool> VerifyAsync(string fbId, string accessToken, CancellationToken cancel) =>
        Task.FromResult(UserOf(accessToken) is { } user && user == fbId);

    public LocalSocialPerson[] FriendsOf(string userId)
    {
        lock (_lock) return _users.Where(u => u.id != userId).Select(u => new LocalSocialPerson { id = u.id, name = u.name }).ToArray();
    }

    public bool Exists(string userId)
    {
        lock (_lock) return _users.Any(u => u.id == userId);
    }

    // A disc in a colour of the user's own with a lighter ring, the same every time.
    public static LocalSocialPictureReply Picture(string userId, int size)
    {
        size = Math.Clamp(size, 16, 200);
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        byte r = (byte)(60 + h[0] % 160), g = (byte)(60 + h[1] % 160), b = (byte)(60 + h[2] % 160);
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f, radius = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            int i = (y * size + x) * 4;
            if (d > radius) continue;
            bool ring = d > radius * 0.85f, eye = MathF.Abs(y - c * 0.8f) < size * 0.06f && MathF.Abs(MathF.Abs(x - c) - size * 0.17f) < size * 0.06f;
            bool mouth = y > c * 1.25f && y < c * 1.25f + size * 0.06f && MathF.Abs(x - c) < size * 0.2f;
            byte shade = ring ? (byte)255 : eye || mouth ? (byte)30 : (byte)0;
            px[i] = shade == 0 ? r : shade;
            px[i + 1] = shade == 0 ? g : shade;
            px[i + 2] = shade == 0 ? b : shade;
            px[i + 3] = 255;
        }
        return new LocalSocialPictureReply { width = size, height = size, rgba = Convert.ToBase64String(px) };
    }

    private sealed class Claims
    {
        public string iss { get; set; } = "";
        public string sub { get; set; } = "";
        public string aud { get; set; } = "";
        public long exp { get; set; }
    }

    private static readonly JsonSerializerOptions ClaimsJson = new() { RespectNullableAnnotations = true };
    private static readonly JsonSerializerOptions UsersJson = new() { IncludeFields = true };

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path) && File.ReadAllBytes(path) is { Length: 32 } key) return key;
        key = RandomNumberGenerator.GetBytes(32);
        WriteWhole(path, key);
        return key;
    }

    private static List<Person> LoadUsers(string path)
    {
        if (!File.Exists(path)) return [];
        try { return JsonSerializer.Deserialize<List<Person>>(File.ReadAllBytes(path), UsersJson) ?? []; }
        catch (JsonException) { return []; }
    }

    private void SaveUsers() => WriteWhole(Path.Combine(_folder, UsersFile), JsonSerializer.SerializeToUtf8Bytes(_users, UsersJson));

    // Written beside and moved over, so a crash leaves the old file or the new one.
    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
