using Flipzon.Server.Messages;

namespace Flipzon.Server.Game;

// The arena (rank) and car tables the login hands to the game and the economy prices against.
public sealed class GameTables
{
    private static readonly int[] Prices =
    [
        0, 1000, 2500, 5000, 5000, 5000, 10000, 10000, 15000, 15000, 10000, 20000, 25000, 30000,
        40000, 50000, 75000, 100000, 150000, 200000, 250000, 300000, 400000, 500000, 750000,
        1000000, 1500000, 2000000,
    ];

    // speed, acceleration, boostForce, boostStorage per car id
    private static readonly int[,] Levels =
    {
        { 6, 6, 1, 1 }, { 6, 6, 2, 1 }, { 6, 6, 3, 2 }, { 6, 6, 3, 4 }, { 6, 6, 4, 4 }, { 6, 6, 6, 5 },
        { 6, 6, 8, 6 }, { 6, 6, 12, 8 }, { 6, 6, 11, 10 }, { 6, 6, 10, 10 }, { 10, 11, 12, 10 },
        { 12, 12, 12, 11 }, { 15, 11, 13, 12 }, { 15, 15, 13, 13 }, { 15, 16, 14, 15 }, { 16, 16, 15, 15 },
        { 16, 17, 17, 16 }, { 18, 17, 17, 18 }, { 19, 17, 19, 18 }, { 20, 19, 18, 18 }, { 20, 19, 19, 19 },
        { 20, 20, 20, 20 }, { 21, 21, 21, 20 }, { 21, 22, 22, 21 }, { 22, 22, 23, 22 }, { 23, 23, 23, 23 },
        { 24, 23, 24, 24 }, { 24, 24, 24, 24 },
    };

    public static readonly GameTables Default = new();

    public GameConfig Config { get; }

    private GameTables()
    {
        Config = new GameConfig
        {
            ArenaConfigs = Enumerable.Range(0, 20)
                .Select(i => new ArenaConfig { BaseTrophy = 200 * i, RewardGolds = [40 + 10 * i] })
                .ToArray(),
            CarConfigs = Enumerable.Range(0, Prices.Length)
                .Select(id => new CarConfig
                {
                    Id = id, Price = Prices[id], Speed = Levels[id, 0], Acceleration = Levels[id, 1],
                    BoostForce = Levels[id, 2], BoostStorage = Levels[id, 3],
                })
                .ToArray(),
        };
    }

    public CarConfig? Car(int id) => Config.CarConfigs.FirstOrDefault(c => c.Id == id);
}
