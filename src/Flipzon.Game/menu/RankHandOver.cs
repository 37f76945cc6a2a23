namespace Flipzon.Game.Menu;

/// <summary>The two values a settled match hands to the menu's rank animation.</summary>
public sealed class RankHandOver
{
    /// <summary>Left by the end of a race: the trophies it won or lost, 0 when nothing is pending.</summary>
    public int DeltaTrophy { get; set; }
    /// <summary>Left by the end of a race that lifted the player into an arena never reached before.</summary>
    public bool ShowRankUpCelebration { get; set; }
}
