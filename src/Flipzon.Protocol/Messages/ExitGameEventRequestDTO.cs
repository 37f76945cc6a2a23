namespace Flipzon.Protocol;

public class ExitGameEventRequestDTO : TokenDTO
{
    public string record = "";
    public LevelDTO level = new LevelDTO();
    public int trophy;
}
