namespace Flipzon.Protocol;

// No salt and no token: the login is the one request sent before a session exists.
public class LoginRequestDTO
{
    public string id = "";
    public string password = "";
    public int version = 2;
    public bool isFbUser;
}
