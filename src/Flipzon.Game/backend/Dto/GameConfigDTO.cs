namespace Flipzon.Game.Backend;

public class GameConfigDTO
{
    public ArenaConfigDTO[] arenaConfigs = new ArenaConfigDTO[0];
    public CarConfigDTO[] carConfigs = new CarConfigDTO[0];
}
