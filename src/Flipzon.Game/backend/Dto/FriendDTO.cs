namespace Flipzon.Game.Backend;

public class FriendDTO
{
    public string userId = "";
    public string fbId = "";
    public string nickname = "";
    public int trophy;
}
