namespace Flipzon.Protocol;

// A recorded run of another player; record holds the run's JSON text.
public class OpponentDTO
{
    public string nickname = "";
    public string country = "";
    public string record = "";
    public int trophy;
    public int carId;
}
