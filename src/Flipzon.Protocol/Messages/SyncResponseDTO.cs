namespace Flipzon.Protocol;

// The generic reply of the exit-game event and the support ticket.
public class SyncResponseDTO
{
    public string data = "";
    public string hash = "";
    public string salt = "";
    public bool success;
}
