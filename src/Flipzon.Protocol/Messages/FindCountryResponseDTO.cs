namespace Flipzon.Protocol;

public class FindCountryResponseDTO
{
    public string status = "";
    public string countryCode = "";
}
