namespace Flipzon.Protocol;

/// <summary>The game configuration: built in as defaults, replaced by the one a backend login returns.</summary>
public class GameConfigDTO
{
    public ArenaConfigDTO[] arenaConfigs = Array.Empty<ArenaConfigDTO>();
    public CarConfigDTO[] carConfigs = Array.Empty<CarConfigDTO>();
}
