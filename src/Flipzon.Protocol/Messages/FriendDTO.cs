namespace Flipzon.Protocol;

public class FriendDTO
{
    public string userId = "";
    public string fbId = "";
    public string nickname = "";
    public int trophy;
}
