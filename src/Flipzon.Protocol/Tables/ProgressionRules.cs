namespace Flipzon.Protocol;

/// <summary>
/// The per-race progression rules, one copy for the game and the server so their totals agree: the rank of a
/// trophy count, the trophies, gold and crowns a finishing place earns, and the gift rewards of a rank.
/// Rounding is single precision with halves to even, as the shipped game computes it.
/// </summary>
public static class ProgressionRules
{
    public const int MaxCrownLevel = 10;
    /// <summary>Gold between first and last place, whatever the number of racers.</summary>
    public const int RewardSpread = 30;
    /// <summary>Crowns between first and last place.</summary>
    public const int CrownSpread = 3;

    /// <summary>The 1-based rank whose base trophy the count has reached, the highest such; 1 below every base.</summary>
    public static int RankOrder(int trophy, ArenaConfigDTO[] arenas)
    {
        for (int i = arenas.Length - 1; i >= 0; i--)
            if (arenas[i].baseTrophy <= trophy) return i + 1;
        return 1;
    }

    /// <summary>The gold of place <paramref name="order"/> (1 = first): from the first-place gold down to 30 less, in fives.</summary>
    public static int PlaceGold(int firstPlaceGold, int participants, int order)
    {
        float step = (float)RewardSpread / (participants - 1);
        int i = participants - order;
        float a = (step * i + (firstPlaceGold - RewardSpread)) / 5f;
        return (int)MathF.Round(a, MidpointRounding.ToEven) * 5;
    }

    /// <summary>Crowns for place <paramref name="order"/>: 3 for first down to 0 for last.</summary>
    public static int Crowns(int order, int participants)
    {
        float step = (float)CrownSpread / (participants - 1);
        return (int)MathF.Round(step * (participants - order), MidpointRounding.ToEven);
    }

    /// <summary>Trophies after finishing in place <paramref name="order"/>: +20, +10, -10, then -20; never below 0.</summary>
    public static int TrophyAfter(int trophy, int order) => order switch
    {
        1 => trophy + 20,
        2 => trophy + 10,
        3 => Math.Max(0, trophy - 10),
        _ => Math.Max(0, trophy - 20),
    };

    public static int FreeGiftGold(int rank) => rank * 50 + 200;

    public static int CrownGiftGold(int rank) => rank * 250 + 750;
}
