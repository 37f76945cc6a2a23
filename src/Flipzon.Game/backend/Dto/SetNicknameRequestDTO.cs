namespace Flipzon.Game.Backend;

public class SetNicknameRequestDTO : TokenDTO
{
    public string nickname = "";
}
