namespace Flipzon.Protocol;

public class FindOpponentResponseDTO : BaseDTO
{
    public bool success;
    public List<OpponentDTO> opponents = new List<OpponentDTO>();
}
