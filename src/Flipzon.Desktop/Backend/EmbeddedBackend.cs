using System.Net;
using System.Net.Sockets;
using Flipzon.Engine.Resources;
using Flipzon.Game.App;
using Flipzon.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Flipzon.Desktop.Backend;

/// <summary>
/// The game's own backend, run inside the game process when no backend address is configured: on a free loopback
/// port, with its SQLite database in "server" under the game's data folder. It starts in the background, so the
/// first frame does not wait for it; a request sent before it listens fails like any unreachable backend and is
/// retried.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    public const string FolderName = "server";

    private Task<RunningServer?>? _starting;

    /// <summary>Picks the address and starts the server behind it; null (and a line on stderr) when no port is free.</summary>
    public Uri? Start(string dataFolder, BuildSettings settings)
    {
        int port;
        try { port = FreeLoopbackPort(); }
        catch (SocketException e)
        {
            Console.Error.WriteLine("flipzon: the built-in backend did not start (" + e.Message + "); playing offline");
            return null;
        }
        var options = new ServerOptions
        {
            Url = "http://127.0.0.1:" + port,
            DataDir = Path.Combine(dataFolder, FolderName),
            HashPrefix = settings.HashPrefix,
            LocalSocialProvider = true,
            LogLevel = LogLevel.Warning,
            OfflineOpponentDir = Path.Combine(GameResources.Root, "OfflineLevels"),
            // One player's results: a few verifier threads (each loads a copy of the game) are plenty.
            VerifyWorkers = Math.Max(1, Environment.ProcessorCount / 4),
        };
        _starting = Task.Run(() => StartServer(options));
        return new Uri(options.Url + "/");
    }

    private static async Task<RunningServer?> StartServer(ServerOptions options)
    {
        try
        {
            try { SeedPromotions(options.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without them the promotions stay off; the backend itself still starts.
                Console.Error.WriteLine("flipzon: the promotion clips were not set up (" + e.Message + ")");
            }
            return await FlipzonServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException
                                      or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("flipzon: the built-in backend did not start (" + e.Message + "); playing offline");
            return null;
        }
    }

    // The promoted apps' list and clips ship with the game; the built-in backend serves them from its data folder.
    // A list already there (an operator's own) is left as it is.
    private static void SeedPromotions(string dataDir)
    {
        var source = Path.Combine(GameResources.Root, "Promo");
        if (!File.Exists(Path.Combine(source, "crosspromo.json")) || File.Exists(Path.Combine(dataDir, "crosspromo.json"))) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path.Combine(dataDir, "promo"));
        else
        {
            Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateDirectory(Path.Combine(dataDir, "promo"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        foreach (var clip in Directory.EnumerateFiles(Path.Combine(source, "promo"), "*.fzcl"))
            File.Copy(clip, Path.Combine(dataDir, "promo", Path.GetFileName(clip)), overwrite: true);
        // The list last: a folder that has it has its clips.
        File.Copy(Path.Combine(source, "crosspromo.json"), Path.Combine(dataDir, "crosspromo.json"));
    }

    // The port is given back at once for the server to take; on loopback nothing else races for it in that moment.
    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    public void Dispose()
    {
        var server = _starting?.GetAwaiter().GetResult();
        _starting = null;
        server?.StopAsync().GetAwaiter().GetResult();
    }
}
