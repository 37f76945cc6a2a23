namespace Flipzon.Game.Backend;

public class CarConfigDTO
{
    public int id;
    public int price;
    public int speed;
    public int acceleration;
    public int boostForce;
    public int boostStorage;
}
