namespace Flipzon.Protocol;

// userId differs from the player's own when the social account is linked to another game account.
public class FbConnectResponseDTO : BaseDTO
{
    public bool success;
    public string userId = "";
    public string password = "";
    public string nickname = "";
    public int trophy;
}
