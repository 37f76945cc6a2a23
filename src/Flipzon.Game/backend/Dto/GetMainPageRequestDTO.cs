namespace Flipzon.Game.Backend;

public class GetMainPageRequestDTO : TokenDTO
{
    public string country = "";
    public int trophy;
}
