namespace Flipzon.Protocol;

public class GetLeaderboardResponseDTO : BaseDTO
{
    public bool success;
    public List<PlayerDTO> leaderboard = new List<PlayerDTO>();
}
