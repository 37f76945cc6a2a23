namespace Flipzon.Protocol;

/// <summary>One car: its price and its four upgrade levels (1 to 24, each indexing an upgrade table).</summary>
public class CarConfigDTO
{
    public int id;
    public int price;
    public int speed;
    public int acceleration;
    public int boostForce;
    public int boostStorage;

    public CarConfigDTO() { }

    public CarConfigDTO(int id, int price, int speed, int acceleration, int boostForce, int boostStorage)
    {
        this.id = id;
        this.price = price;
        this.speed = speed;
        this.acceleration = acceleration;
        this.boostForce = boostForce;
        this.boostStorage = boostStorage;
    }
}
