namespace Flipzon.Game.Backend;

public class SetCountryRequestDTO : TokenDTO
{
    public string country = "";
}
