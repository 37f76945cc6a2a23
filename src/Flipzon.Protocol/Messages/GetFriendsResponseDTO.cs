namespace Flipzon.Protocol;

public class GetFriendsResponseDTO : BaseDTO
{
    public bool success;
    public FriendDTO[] friends = new FriendDTO[0];
}
