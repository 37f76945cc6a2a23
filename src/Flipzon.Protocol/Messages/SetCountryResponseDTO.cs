namespace Flipzon.Protocol;

public class SetCountryResponseDTO : BaseDTO
{
    public bool success;
    public string country = "";
}
