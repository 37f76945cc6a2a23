namespace Flipzon.Server.Game;

// The progression rules the server applies: the shared ones, and the tournament rewards only the server pays.
public static class Rules
{
    public const int MaxCrownLevel = ProgressionRules.MaxCrownLevel;

    public static int RankOrder(int trophy, ArenaConfigDTO[] arenas) => ProgressionRules.RankOrder(trophy, arenas);

    public static int PlaceGold(int firstPlaceGold, int participants, int order) => ProgressionRules.PlaceGold(firstPlaceGold, participants, order);

    public static int Crowns(int order, int participants) => ProgressionRules.Crowns(order, participants);

    public static int TrophyAfter(int trophy, int order) => ProgressionRules.TrophyAfter(trophy, order);

    public static int FreeGiftGold(int rank) => ProgressionRules.FreeGiftGold(rank);

    public static int CrownGiftGold(int rank) => ProgressionRules.CrownGiftGold(rank);

    private static readonly int[] TournamentRewards = [20000, 10000, 5000, 2500, 2000, 1500, 1250, 1000, 750, 500];

    public static int TournamentReward(int order) => order is >= 1 and <= 10 ? TournamentRewards[order - 1] : 0;
}
