using System.Collections.Generic;

namespace Flipzon.Game.Backend;

public class FindOpponentResponseDTO : BaseDTO
{
    public bool success;
    public List<OpponentDTO> opponents = new List<OpponentDTO>();
}
