using Flipzon.Engine.Core;
using Flipzon.Game.Player;

namespace Flipzon.Game.Progression;

/// <summary>
/// The crown meter and the two gifts. Gifts are switched off in this game: nothing is ever claimable or
/// available, the countdowns are empty and a claim sends nothing. The crown level and the reward formulas
/// still hold. It lives with the hub because the crown level is kept for the whole run, across scenes.
/// </summary>
public class GiftController : Component, ILoginGiftService
{
    public const int MaxCrownLevel = ProgressionRules.MaxCrownLevel;

    /// <summary>Crowns towards the crown gift; read and written without limits (<see cref="SetCrownLevel"/> clamps).</summary>
    public int CrownLevel { get; set; }

    public void SetCrownLevel(int crownLevel) => CrownLevel = Math.Clamp(crownLevel, 0, MaxCrownLevel);

    /// <summary>Server times (Unix seconds) of the next gifts as the last login gave them; nothing acts on them while gifts are off.</summary>
    public int NextFreeGiftTime { get; private set; }
    public int NextCrownGiftTime { get; private set; }

    public void SetNextFreeGiftTime(int time) => NextFreeGiftTime = time;
    public void SetNextCrownGiftTime(int time) => NextCrownGiftTime = time;

    void ILoginGiftService.SetGiftState(int nextFreeGiftTime, int nextCrownGiftTime, int crownLevel)
    {
        SetNextFreeGiftTime(nextFreeGiftTime);
        SetNextCrownGiftTime(nextCrownGiftTime);
        SetCrownLevel(crownLevel);
    }

    // What the gift panels ask; the answers of a game with gifts switched off.
    public bool IsFreeGiftClaimable() => false;
    public bool IsCrownGiftClaimable() => false;
    public bool IsCrownGiftAvaivable() => false;

    public string GetFreeGiftDeltaTimePrettyText() => "";
    public string GetCrownGiftDeltaTimePrettyText() => "";

    public static int GetFreeGiftReward(int rank) => ProgressionRules.FreeGiftGold(rank);
    public static int GetCrownGiftReward(int rank) => ProgressionRules.CrownGiftGold(rank);

    /// <summary>Crowns for place <paramref name="order"/> (1 = first) among <paramref name="participantCount"/> racers: 3 down to 0.</summary>
    public static int GetCrownAmountForRace(int order, int participantCount) => ProgressionRules.Crowns(order, participantCount);
}
