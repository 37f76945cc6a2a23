namespace Flipzon.Protocol;

public class SetNicknameRequestDTO : TokenDTO
{
    public string nickname = "";
}
