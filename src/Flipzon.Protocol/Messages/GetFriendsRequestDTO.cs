namespace Flipzon.Protocol;

public class GetFriendsRequestDTO : TokenDTO
{
    public string[] friendFbIds = new string[0];
}
