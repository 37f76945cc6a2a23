namespace Flipzon.Game.Backend;

public class BuyCarRequestDTO : TokenDTO
{
    public int carId;
}
