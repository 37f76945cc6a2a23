namespace Flipzon.Protocol;

public class MatchCompleteResponseDTO : BaseDTO
{
    public bool success;
    public int trophy;
    public int gold;
    public int crownLevel;
}
