using System.Collections.Generic;

namespace Flipzon.Game.Backend;

public class GetLeaderboardResponseDTO : BaseDTO
{
    public bool success;
    public List<PlayerDTO> leaderboard = new List<PlayerDTO>();
}
