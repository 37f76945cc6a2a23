namespace Flipzon.Protocol;

/// <summary>The compiled-in tables: the server prices and pays by them; the game uses them until a login brings the backend's copy.</summary>
public static class DefaultGameConfig
{
    public const int ArenaCount = 20;

    // Element k is upgrade level k + 1.
    public static readonly float[] SpeedLevelInfos =
    {
        14f, 14.32f, 14.63f, 14.95f, 15.26f, 15.58f, 15.89f, 16.21f, 16.52f, 16.84f, 17.16f, 17.47f,
        17.78f, 18.1f, 18.42f, 18.73f, 19.05f, 19.36f, 19.68f, 20f, 20.32f, 20.64f, 20.96f, 21.28f,
    };

    public static readonly float[] AccelerationLevelInfos =
    {
        350f, 355f, 360f, 365f, 371f, 376f, 381f, 386f, 392f, 397f, 402f, 407f,
        413f, 418f, 423f, 428f, 434f, 439f, 444f, 450f, 455f, 460f, 465f, 470f,
    };

    // Level 11 (1.225) sits below level 10 (1.245): that is the shipped table, kept as it is.
    public static readonly float[] BoostForceLevelInfos =
    {
        1.15f, 1.161f, 1.171f, 1.182f, 1.192f, 1.203f, 1.213f, 1.224f, 1.234f, 1.245f, 1.225f, 1.266f,
        1.276f, 1.287f, 1.297f, 1.308f, 1.318f, 1.329f, 1.339f, 1.35f, 1.361f, 1.372f, 1.383f, 1.394f,
    };

    public static readonly float[] BoostStorageLevelInfos =
    {
        1f, 1.21f, 1.42f, 1.63f, 1.84f, 2.05f, 2.26f, 2.47f, 2.68f, 2.89f, 3.1f, 3.31f,
        3.52f, 3.73f, 3.95f, 4.16f, 4.37f, 4.58f, 4.79f, 5f, 5.21f, 5.42f, 5.63f, 5.84f,
    };

    // id, price, speed, acceleration, boostForce, boostStorage
    private static readonly int[,] Cars =
    {
        { 0, 0, 6, 6, 1, 1 },
        { 1, 1000, 6, 6, 2, 1 },
        { 2, 2500, 6, 6, 3, 2 },
        { 3, 5000, 6, 6, 3, 4 },
        { 4, 5000, 6, 6, 4, 4 },
        { 5, 5000, 6, 6, 6, 5 },
        { 6, 10000, 6, 6, 8, 6 },
        { 7, 10000, 6, 6, 12, 8 },
        { 8, 15000, 6, 6, 11, 10 },
        { 9, 15000, 6, 6, 10, 10 },
        { 10, 10000, 10, 11, 12, 10 },
        { 11, 20000, 12, 12, 12, 11 },
        { 12, 25000, 15, 11, 13, 12 },
        { 13, 30000, 15, 15, 13, 13 },
        { 14, 40000, 15, 16, 14, 15 },
        { 15, 50000, 16, 16, 15, 15 },
        { 16, 75000, 16, 17, 17, 16 },
        { 17, 100000, 18, 17, 17, 18 },
        { 18, 150000, 19, 17, 19, 18 },
        { 19, 200000, 20, 19, 18, 18 },
        { 20, 250000, 20, 19, 19, 19 },
        { 21, 300000, 20, 20, 20, 20 },
        { 22, 400000, 21, 21, 21, 20 },
        { 23, 500000, 21, 22, 22, 21 },
        { 24, 750000, 22, 22, 23, 22 },
        { 25, 1000000, 23, 23, 23, 23 },
        { 26, 1500000, 24, 23, 24, 24 },
        { 27, 2000000, 24, 24, 24, 24 },
    };

    /// <summary>A fresh copy of the default arena and car tables (callers may keep and change it).</summary>
    public static GameConfigDTO Build()
    {
        var arenas = new ArenaConfigDTO[ArenaCount];
        for (int n = 1; n <= ArenaCount; n++) arenas[n - 1] = new ArenaConfigDTO(200 * (n - 1), 40 + 10 * (n - 1));

        var cars = new CarConfigDTO[Cars.GetLength(0)];
        for (int i = 0; i < cars.Length; i++)
            cars[i] = new CarConfigDTO(Cars[i, 0], Cars[i, 1], Cars[i, 2], Cars[i, 3], Cars[i, 4], Cars[i, 5]);

        return new GameConfigDTO { arenaConfigs = arenas, carConfigs = cars };
    }
}
