namespace Flipzon.Protocol;

public class LevelDTO
{
    public int id;
    public int version;
}
