namespace Flipzon.Protocol;

/// <summary>One arena (rank): where it begins in trophies and the gold it pays, first place first.</summary>
public class ArenaConfigDTO
{
    public int[] rewardGolds = Array.Empty<int>();
    public int baseTrophy;

    public ArenaConfigDTO() { }

    public ArenaConfigDTO(int baseTrophy, int firstPlaceReward)
    {
        this.baseTrophy = baseTrophy;
        rewardGolds = new[] { firstPlaceReward };
    }
}
