namespace Flipzon.Game.Backend;

public class ArenaConfigDTO
{
    public int[] rewardGolds = new int[0];
    public int baseTrophy;
}
