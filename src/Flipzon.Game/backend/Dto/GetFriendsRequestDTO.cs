namespace Flipzon.Game.Backend;

public class GetFriendsRequestDTO : TokenDTO
{
    public string[] friendFbIds = new string[0];
}
