namespace Flipzon.Protocol;

public class BuyCarRequestDTO : TokenDTO
{
    public int carId;
}
