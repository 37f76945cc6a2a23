namespace Flipzon.Protocol;

public class GetMainPageRequestDTO : TokenDTO
{
    public string country = "";
    public int trophy;
}
