namespace Flipzon.Protocol;

public class RegisterResponseDTO : BaseDTO
{
    public bool success;
    public string id = "";
    public string password = "";
    public string country = "";
}
