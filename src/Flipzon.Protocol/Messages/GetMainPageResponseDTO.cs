namespace Flipzon.Protocol;

public class GetMainPageResponseDTO : BaseDTO
{
    public bool success;
    public int endDate;
    public List<PlayerDTO> leaderboard = new List<PlayerDTO>();
    public List<PlayerDTO> countryLeaderboard = new List<PlayerDTO>();
    public int myTrophy;
    public int serverTime;
}
