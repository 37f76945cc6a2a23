using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Player;

namespace Flipzon.Game.Progression;

/// <summary>
/// The rank rules: which arena a trophy count belongs to, how far it has come inside it, the gold a race pays
/// per finishing place, the trophies a place earns and when a new rank deserves the celebration.
/// Rank 1 is the lowest; rank N is the configuration's arena record N - 1.
/// </summary>
public class RankController : Component
{
    private ConfigController _config = null!;
    private UserController _user = null!;

    /// <summary>One badge per rank, rank N at index N - 1; filled by <see cref="EnsureRankBadges"/>.</summary>
    public List<Sprite> RankSprites { get; } = new();

    private Task<List<Sprite>>? _badgesDrawing;

    /// <summary>
    /// Draws the configured arenas' badges on a worker, so the first menu finds them drawn instead of drawing them
    /// while it loads. The window's host asks for it once the game is booted.
    /// </summary>
    public void DrawBadgesInBackground()
    {
        int count = GetTotalNumberOfRanks();
        _badgesDrawing = Task.Run(() => ArenaBadges.Create(count));
    }

    /// <summary>
    /// Fills <see cref="RankSprites"/> for every configured arena: with the badges drawn in the background (waiting for
    /// them if they are not done yet), then by drawing those of arenas the configuration has added since.
    /// </summary>
    public void EnsureRankBadges()
    {
        if (_badgesDrawing is { } drawing)
        {
            _badgesDrawing = null;
            var drawn = drawing.GetAwaiter().GetResult();
            for (int i = RankSprites.Count; i < drawn.Count; i++) RankSprites.Add(drawn[i]);
        }
        for (int rank = RankSprites.Count + 1; rank <= GetTotalNumberOfRanks(); rank++) RankSprites.Add(ArenaBadges.Draw(rank));
    }

    /// <summary>Hands the controller the configuration (arena list) and the profile (trophies) it reads.</summary>
    public void Init(ConfigController config, UserController user)
    {
        _config = config;
        _user = user;
    }

    private ArenaConfigDTO[] Arenas => _config.ArenaConfigList;

    public int GetTotalNumberOfRanks() => Arenas.Length;

    /// <summary>The highest rank whose base trophy the count has reached; 1 below every base.</summary>
    public int GetRankOrder(int trophy) => ProgressionRules.RankOrder(trophy, Arenas);

    public int GetCurrentRankOrder() => GetRankOrder(_user.GetUserTrophy());

    /// <summary>0 at a rank's base, approaching 1 just below the next; always 1 in the top rank.</summary>
    public float GetTrophyProgressAmount(int trophy)
    {
        int rank = GetRankOrder(trophy);
        int next = Math.Min(rank + 1, GetTotalNumberOfRanks());
        if (next == rank) return 1f;
        int start = BaseTrophy(rank);
        return (float)(trophy - start) / (BaseTrophy(next) - start);
    }

    public float GetCurrentRankProgressAmount() => GetTrophyProgressAmount(_user.GetUserTrophy());

    /// <summary>
    /// A copy of the rank's record whose <c>rewardGolds</c> holds the gold of every finishing place for
    /// <paramref name="participants"/> racers, first place first: from the record's first-place gold down to
    /// 30 less, in multiples of 5. The configuration's own record is left as it is.
    /// </summary>
    public ArenaConfigDTO GetRankConfig(int rank, int participants)
    {
        var arena = Arenas[rank - 1];
        int firstPlace = arena.rewardGolds.Length > 0 ? arena.rewardGolds[0] : 0;
        var rewards = new int[participants];
        for (int order = 1; order <= participants; order++)
            rewards[order - 1] = PlaceGold(firstPlace, participants, order);
        return new ArenaConfigDTO { baseTrophy = arena.baseTrophy, rewardGolds = rewards };
    }

    /// <summary>The gold of place <paramref name="order"/> (1 = first) among <paramref name="participants"/> racers.</summary>
    public static int PlaceGold(int firstPlaceGold, int participants, int order) =>
        ProgressionRules.PlaceGold(firstPlaceGold, participants, order);

    public Sprite GetRankBadge(int rank) => RankSprites[rank - 1];

    /// <summary>Trophies after a race finished in place <paramref name="order"/>: +20, +10, -10, then -20; never below 0.</summary>
    public static int GetTrophyAfterRace(int trophy, int order) => ProgressionRules.TrophyAfter(trophy, order);

    /// <summary>
    /// Call right after the trophies changed to <paramref name="newTrophy"/>. Raises the highest count ever
    /// reached when the new one passes it, and answers whether that lifted the player into a rank never
    /// reached before (the celebration); climbing back into a rank already reached answers false.
    /// </summary>
    public bool CheckRankUp(int newTrophy)
    {
        int best = _user.GetUserMaxReachedTrophy();
        if (best >= newTrophy) return false;
        int bestRank = GetRankOrder(best);
        _user.SetUserMaxReachedTrophy(newTrophy);
        return bestRank < GetRankOrder(newTrophy);
    }

    private int BaseTrophy(int rank) => Arenas[rank - 1].baseTrophy;
}
