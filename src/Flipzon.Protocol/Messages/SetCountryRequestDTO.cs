namespace Flipzon.Protocol;

public class SetCountryRequestDTO : TokenDTO
{
    public string country = "";
}
