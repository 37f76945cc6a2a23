namespace Flipzon.Game.Backend;

public class ExitGameEventRequestDTO : TokenDTO
{
    public string record = "";
    public LevelDTO level = new LevelDTO();
    public int trophy;
}
