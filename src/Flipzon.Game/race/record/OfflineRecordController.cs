using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Resources;
using Flipzon.Engine.Serialization;
using Flipzon.Protocol;
using Flipzon.Game.Player;

namespace Flipzon.Game.Race;

/// <summary>
/// Opponents from the game's own files, for the tutorial match and for a race when the backend cannot be
/// reached: recorded runs per level and trophy range under "OfflineLevels/l{level}t{range}".
/// </summary>
public sealed class OfflineRecordController
{
    public static readonly int[] TrophyRanges =
        [0, 50, 100, 200, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2200, 2400, 2600, 2800, 3000, 3200, 3400, 3600];

    /// <summary>Level −1 picks one of the levels 0 to 7.</summary>
    public const int RandomLevelCount = 8;

    private readonly Func<int> _userTrophy;
    private readonly RandomStream _random;

    /// <param name="random">The draws' generator: the game's own.</param>
    public OfflineRecordController(UserController userController, RandomStream random)
        : this(userController.GetUserTrophy, random) { }

    public OfflineRecordController(Func<int> userTrophy, RandomStream random)
    {
        _userTrophy = userTrophy;
        _random = random;
    }

    public static string LevelFilePath(int level, int range) => "OfflineLevels/l" + level + "t" + range;

    /// <summary>
    /// Up to <paramref name="opponentCount"/> distinct entries of the level's file for the player's trophy range,
    /// in the order drawn. Level −1 is a random level of 0..7. A file holding fewer gives all it holds.
    /// </summary>
    public List<OpponentDTO> FindOpponents(int opponentCount, int level)
    {
        if (level == -1) level = Range(0, RandomLevelCount);
        var entries = LoadLevelFile(level, GetTrophyRange(_userTrophy()));
        int n = Math.Min(opponentCount, entries.Length);
        var result = new List<OpponentDTO>(Math.Max(n, 0));
        if (n < 1) return result;
        foreach (int i in GetRandomNNumbers(new List<int>(n), 0, entries.Length, n)) result.Add(entries[i]);
        return result;
    }

    /// <summary>The highest range at or below <paramref name="trophy"/>; 0 below all of them.</summary>
    public static int GetTrophyRange(int trophy)
    {
        for (int i = TrophyRanges.Length - 1; i >= 0; i--)
            if (TrophyRanges[i] <= trophy) return TrophyRanges[i];
        return 0;
    }

    /// <summary>The entries of the file for a level and trophy range; empty (with a log line) when it is missing or unreadable.</summary>
    public static OpponentDTO[] LoadLevelFile(int level, int trophy)
    {
        var path = LevelFilePath(level, GetTrophyRange(trophy));
        string? text;
        try { text = GameResources.LoadText(path); }
        catch (IOException e)
        {
            Log.Error($"Offline opponents {path}: {e.Message}");
            return [];
        }
        if (text == null)
        {
            Log.Error($"Offline opponents {path}: no such file");
            return [];
        }
        try { return JsonHelper.FromJson<OpponentDTO>(text); }
        catch (JsonRecordException e)
        {
            Log.Error($"Offline opponents {path}: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Draws from [min, max) until <paramref name="numbers"/> holds n distinct entries, appending in draw order.
    /// Asking for more than the range can give stops at what it can give, rather than drawing for ever.
    /// </summary>
    public List<int> GetRandomNNumbers(List<int> numbers, int min, int max, int n)
    {
        int reachable = numbers.Count + Math.Max(0, max - min) - numbers.Count(x => x >= min && x < max);
        n = Math.Min(n, reachable);
        while (numbers.Count < n)
        {
            int draw = Range(min, max);
            if (!numbers.Contains(draw)) numbers.Add(draw);
        }
        return numbers;
    }

    private int Range(int min, int max) => _random.Range(min, max);
}
