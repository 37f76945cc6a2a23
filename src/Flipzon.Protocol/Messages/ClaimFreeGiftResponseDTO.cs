namespace Flipzon.Protocol;

public class ClaimFreeGiftResponseDTO : BaseDTO
{
    public bool success;
    public int gold;
    public int rewardedGold;
    public int currentTime;
    public int nextFreeGiftTime;
}
