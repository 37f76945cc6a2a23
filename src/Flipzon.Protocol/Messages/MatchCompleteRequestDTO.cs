namespace Flipzon.Protocol;

public class MatchCompleteRequestDTO : TokenDTO
{
    public MatchResultDTO[] result = new MatchResultDTO[0];
    public int version = 2;
}
