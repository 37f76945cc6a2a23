using System.Text.Json;
using Flipzon.PromoGen;

// Writes the two promotion clips into DATA_DIR/promo and the backend's promo list DATA_DIR/crosspromo.json.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Flipzon.PromoGen DATA_DIR");
    return 2;
}
var dataDir = args[0];
Directory.CreateDirectory(Path.Combine(dataDir, "promo"));
int stamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
var apps = new[]
{
    ("tovan", "Tovan Rolls", "com.flipzon.tovan", PromoClips.Tovan()),
    ("pelio", "Pelio Skies", "com.flipzon.pelio", PromoClips.Pelio()),
};
var list = new List<Dictionary<string, object>>();
foreach (var (account, title, package, clip) in apps)
{
    File.WriteAllBytes(Path.Combine(dataDir, "promo", account + ".fzcl"), clip);
    list.Add(new()
    {
        ["account"] = account,
        ["googlePlayURL"] = "market://details?id=" + package,
        ["appStoreURL"] = "https://apps.apple.com/app/" + account,
        ["videoURL"] = "/promo/" + account + ".fzcl",
        ["gameTitle"] = title,
        ["updatedAt"] = stamp,
    });
    Console.WriteLine($"{account}: {clip.Length} bytes");
}
File.WriteAllText(Path.Combine(dataDir, "crosspromo.json"), JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }));
return 0;
