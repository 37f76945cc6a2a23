namespace Flipzon.Server.Game;

// The arena (rank) and car tables the login hands to the game and the economy prices against:
// the game's own defaults, built once and never changed.
public sealed class GameTables
{
    public static readonly GameTables Default = new();

    public GameConfigDTO Config { get; } = DefaultGameConfig.Build();

    public CarConfigDTO? Car(int id) => Config.carConfigs.FirstOrDefault(c => c.id == id);
}
