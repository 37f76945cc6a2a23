namespace Flipzon.Protocol;

// country is empty for the global board.
public class GetLeaderboardRequestDTO : TokenDTO
{
    public int min;
    public int max;
    public string country = "";
}
