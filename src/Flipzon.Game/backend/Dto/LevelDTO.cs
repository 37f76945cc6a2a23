namespace Flipzon.Game.Backend;

public class LevelDTO
{
    public int id;
    public int version;
}
