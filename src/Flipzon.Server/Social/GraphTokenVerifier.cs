using System.Text.Json;

namespace Flipzon.Server.Social;

// Asks Facebook's debug_token whether the token is valid and belongs to that user.
public sealed class GraphTokenVerifier(HttpClient http, string appToken) : ISocialTokenVerifier
{
    public async Task<bool> VerifyAsync(string fbId, string accessToken, CancellationToken cancel)
    {
        var url = "https://graph.facebook.com/debug_token?input_token=" + Uri.EscapeDataString(accessToken) +
                  "&access_token=" + Uri.EscapeDataString(appToken);
        try
        {
            using var reply = await http.GetAsync(url, cancel);
            if (!reply.IsSuccessStatusCode) return false;
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStreamAsync(cancel));
            var data = doc.RootElement.GetProperty("data");
            return data.GetProperty("is_valid").GetBoolean() && data.GetProperty("user_id").GetString() == fbId;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or TaskCanceledException)
        {
            return false;
        }
    }
}
