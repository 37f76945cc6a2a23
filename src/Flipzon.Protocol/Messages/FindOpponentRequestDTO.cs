namespace Flipzon.Protocol;

public class FindOpponentRequestDTO : TokenDTO
{
    public LevelDTO level = new LevelDTO();
    public int participants;
}
