namespace Flipzon.Protocol;

// The support ticket: no salt and no token.
public class SupportDTO
{
    public string email = "";
    public string content = "";
    public string gameID = "pintorun";
}
