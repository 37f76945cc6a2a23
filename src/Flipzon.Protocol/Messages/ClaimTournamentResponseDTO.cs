namespace Flipzon.Protocol;

public class ClaimTournamentResponseDTO : BaseDTO
{
    public bool success;
    public int rewardGold;
    public int order;
}
