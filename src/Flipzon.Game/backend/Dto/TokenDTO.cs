namespace Flipzon.Game.Backend;

public class TokenDTO : BaseDTO
{
    public string jwt = "";
}
