using System.Text.RegularExpressions;
using Flipzon.Server.Hosting;

namespace Flipzon.Server.Endpoints;

/// <summary>The promotion clips named in the login's promo list, served from the data folder's "promo" folder.</summary>
public static partial class PromoEndpoints
{
    public const string Folder = "promo";

    // Plain names only: the name comes from the address and must never leave the folder.
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,40}\\.fzcl$")]
    private static partial Regex ClipName();

    public static void Map(WebApplication app, ServerContext s)
    {
        string folder = Path.Combine(s.Options.DataDir, Folder);
        app.MapGet("/promo/{name}", (string name) =>
        {
            if (!ClipName().IsMatch(name)) return Results.NotFound();
            var path = Path.Combine(folder, name);
            return File.Exists(path) ? Results.File(path, "application/octet-stream") : Results.NotFound();
        });
    }

    /// <summary>The address the caller reached this backend at, without a trailing slash.</summary>
    public static string BaseOf(HttpContext ctx) => $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}".TrimEnd('/');
}
