using Flipzon.Server.Hosting;

namespace Flipzon.Server;

public static class Program
{
    // dotnet run --project src/Flipzon.Server -- --urls URL --data-dir DIR [--db CONNECTION]
    public static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.FromArgs(args);
        await using var server = await FlipzonServer.StartAsync(options, consoleLifetime: true);
        await server.WaitForShutdownAsync();
        return 0;
    }
}
