using System.Text.Json;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Hosting;

// The promoted apps: crosspromo.json in the data folder (an array of the login's promo records), empty without one.
// Read once at start-up: every login sends the same list.
public static class CrossPromoList
{
    public static CrossPromoDTO[] Load(string dataDir, ILogger log)
    {
        var path = Path.Combine(dataDir, "crosspromo.json");
        if (!File.Exists(path)) return [];
        try
        {
            return JsonSerializer.Deserialize<CrossPromoDTO[]>(File.ReadAllBytes(path), WireJson.Options) ?? [];
        }
        catch (JsonException)
        {
            log.LogWarning("{File} is not a promo list; no cross-promotion sent", Path.GetFileName(path));
            return [];
        }
    }

    /// <summary>
    /// The list with clip addresses made absolute: an address given as a path ("/promo/tovan.fzcl") is served by this
    /// backend, so it is joined to the address the caller reached us at.
    /// </summary>
    public static CrossPromoDTO[] ForCaller(CrossPromoDTO[] promos, string baseUrl) =>
        promos.Select(p => p.videoURL.StartsWith('/') && !p.videoURL.StartsWith("//", StringComparison.Ordinal)
            ? new CrossPromoDTO
            {
                account = p.account, googlePlayURL = p.googlePlayURL, appStoreURL = p.appStoreURL,
                videoURL = baseUrl + p.videoURL, gameTitle = p.gameTitle, updatedAt = p.updatedAt,
            }
            : p).ToArray();
}
