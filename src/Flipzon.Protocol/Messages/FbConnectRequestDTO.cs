namespace Flipzon.Protocol;

public class FbConnectRequestDTO : TokenDTO
{
    public string fbId = "";
    public string accessToken = "";
}
