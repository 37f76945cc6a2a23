namespace Flipzon.Protocol;

public class TokenDTO : BaseDTO
{
    public string jwt = "";
}
