using Flipzon.Engine.Resources;
using Flipzon.Game.App;
using Flipzon.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Flipzon.Desktop.Backend;

/// <summary>
/// The game's own backend, run inside the game process when no backend address is configured: on a free loopback
/// port, with its SQLite database in "server" under the game's data folder.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    public const string FolderName = "server";

    private RunningServer? _server;

    /// <summary>Starts the server; null (and a line on stderr) when it cannot start, so the game runs offline.</summary>
    public Uri? Start(string dataFolder)
    {
        var options = new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = Path.Combine(dataFolder, FolderName),
            HashPrefix = BuildSettings.Current.HashPrefix,
            LogLevel = LogLevel.Warning,
            OfflineOpponentDir = Path.Combine(GameResources.Root, "OfflineLevels"),
        };
        try
        {
            _server = FlipzonServer.StartAsync(options).GetAwaiter().GetResult();
            return new Uri(_server.BaseUrl);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException
                                      or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("flipzon: the built-in backend did not start (" + e.Message + "); playing offline");
            return null;
        }
    }

    public void Dispose()
    {
        _server?.StopAsync().GetAwaiter().GetResult();
        _server = null;
    }
}
