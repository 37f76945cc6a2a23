namespace Flipzon.Server.Messages;

// The failed reply: any status other than 200 carries this body and no hash header. The game reads none of it.
public sealed class ErrorReply
{
    public string salt = "";
    public bool success;
    public string error = "";
}

// The exit event's reply: the game reads none of it.
public sealed class EventReply : BaseDTO
{
    public bool success;
    public string data = "";
}
