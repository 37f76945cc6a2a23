namespace Flipzon.Protocol;

// Request records carry a fresh salt; response records carry the server's salt for the reply hash.
public class BaseDTO
{
    public string salt = "";
}
