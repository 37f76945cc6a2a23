namespace Flipzon.Game.Backend;

public class FindCountryResponseDTO
{
    public string status = "";
    public string countryCode = "";
}
