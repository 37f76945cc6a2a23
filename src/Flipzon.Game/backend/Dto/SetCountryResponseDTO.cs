namespace Flipzon.Game.Backend;

public class SetCountryResponseDTO : BaseDTO
{
    public bool success;
    public string country = "";
}
