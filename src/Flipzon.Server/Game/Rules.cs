namespace Flipzon.Server.Game;

// The progression rules the server applies itself; they mirror the game's own so the totals agree.
public static class Rules
{
    public const int MaxCrownLevel = 10;

    public static int RankOrder(int trophy, ArenaConfigDTO[] arenas)
    {
        for (var i = arenas.Length - 1; i >= 0; i--)
            if (arenas[i].baseTrophy <= trophy) return i + 1;
        return 1;
    }

    // Single precision and halves to even, exactly like the client's table.
    public static int PlaceGold(int firstPlaceGold, int participants, int order)
    {
        var step = 30f / (participants - 1);
        var i = participants - order;
        var a = (step * i + (firstPlaceGold - 30)) / 5f;
        return (int)MathF.Round(a, MidpointRounding.ToEven) * 5;
    }

    public static int Crowns(int order, int participants)
    {
        var step = 3f / (participants - 1);
        return (int)MathF.Round(step * (participants - order), MidpointRounding.ToEven);
    }

    public static int TrophyAfter(int trophy, int order) => order switch
    {
        1 => trophy + 20,
        2 => trophy + 10,
        3 => Math.Max(0, trophy - 10),
        _ => Math.Max(0, trophy - 20),
    };

    public static int FreeGiftGold(int rank) => rank * 50 + 200;

    public static int CrownGiftGold(int rank) => rank * 250 + 750;

    private static readonly int[] TournamentRewards = [20000, 10000, 5000, 2500, 2000, 1500, 1250, 1000, 750, 500];

    public static int TournamentReward(int order) => order is >= 1 and <= 10 ? TournamentRewards[order - 1] : 0;
}
