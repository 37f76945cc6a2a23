using Flipzon.Server.Hosting;

namespace Flipzon.Server;

public static class Program
{
    // dotnet run --project src/Flipzon.Server -- --urls URL --data-dir DIR [--db CONNECTION]
    public static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.FromArgs(args);
        RunningServer server;
        try
        {
            server = await FlipzonServer.StartAsync(options, consoleLifetime: true);
        }
        catch (StartRefusedException e)
        {
            Console.Error.WriteLine("flipzon server: not started: " + e.Message);
            return 2;
        }
        await using (server) await server.WaitForShutdownAsync();
        return 0;
    }
}
