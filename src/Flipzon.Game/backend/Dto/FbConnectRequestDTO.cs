namespace Flipzon.Game.Backend;

public class FbConnectRequestDTO : TokenDTO
{
    public string fbId = "";
    public string accessToken = "";
}
