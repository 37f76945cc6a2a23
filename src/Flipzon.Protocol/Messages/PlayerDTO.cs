namespace Flipzon.Protocol;

// One leaderboard row; order 1 is first.
public class PlayerDTO
{
    public string _id = "";
    public int order;
    public string nickname = "";
    public int trophy;
    public string country = "";
}
