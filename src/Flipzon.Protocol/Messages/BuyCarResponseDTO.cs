namespace Flipzon.Protocol;

// status: -2 invalid item, -1 already bought, 0 not enough gold, 1 bought.
public class BuyCarResponseDTO : BaseDTO
{
    public bool success;
    public int status;
    public int gold;
}
