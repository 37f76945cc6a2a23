namespace Flipzon.Protocol;

public class ClaimCrownGiftResponseDTO : BaseDTO
{
    public bool success;
    public int crownLevel;
    public int gold;
    public int rewardedGold;
    public int currentTime;
    public int nextCrownGiftTime;
}
