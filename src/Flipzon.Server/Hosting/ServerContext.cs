using Flipzon.Server.Game;
using Flipzon.Server.Protocol;
using Flipzon.Server.Social;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Hosting;

// What the endpoints share; built once per server.
public sealed class ServerContext
{
    public required ServerOptions Options { get; init; }
    public required IGameStore Store { get; init; }
    public required MessagePipeline Pipe { get; init; }
    public required SessionTokens Tokens { get; init; }
    public required Passwords Passwords { get; init; }
    public required LoginGuard Logins { get; init; }
    public required PlayerLimits Limits { get; init; }
    public required GhostRuns Ghosts { get; init; }
    public required CrossPromoDTO[] CrossPromos { get; init; }
    public required Periods Periods { get; init; }
    public required GeoLookup Geo { get; init; }
    public required ISocialTokenVerifier? Social { get; init; }
    public required BoardCache Boards { get; init; }
    public required ILogger Log { get; init; }
    public required Verification.SimulationWorkers Verifier { get; init; }
    public required OnlineLevels Levels { get; init; }
    public required Referee Referee { get; init; }
    public GameTables Tables { get; } = GameTables.Default;

    public long Now => Options.Clock.GetUtcNow().ToUnixTimeSeconds();

    public int RankOf(int trophy) => Rules.RankOrder(trophy, Tables.Config.arenaConfigs);
}
