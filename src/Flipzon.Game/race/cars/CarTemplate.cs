using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>One car of the garage: its id, name and look, and its pictures (drawn on first use).</summary>
public sealed class CarTemplate
{
    private Sprite? _storeSprite;
    private Sprite? _bodySprite;

    public CarTemplate(int carId, CarLook look)
    {
        CarId = carId;
        Look = look;
    }

    public int CarId { get; }
    public CarLook Look { get; }
    public string CarName => Look.Name;
    /// <summary>The large picture of the car info popup.</summary>
    public Sprite StoreSprite => _storeSprite ??= CarPicture.Draw(Look, 320, 200);
    /// <summary>The body's picture: the car's small image elsewhere.</summary>
    public Sprite BodySprite => _bodySprite ??= CarPicture.Draw(Look);

    /// <summary>Where the cars made from this template look up their speed and acceleration (the garage).</summary>
    public ICarTuningSource? TuningSource { get; set; }

    /// <summary>Copies the car into the scene at <paramref name="position"/> (z: its lane on the road's depth), its body
    /// in <paramref name="paint"/> when given (an opponent's colour) instead of the car's own.</summary>
    public Car Instantiate(Vector3 position, Color? paint = null) =>
        CarFactory.Spawn(this, new Vector2(position.X, position.Y), TuningSource, repaint: paint, lane: position.Z);

    /// <summary>The 28 cars, ids 0 to 27, in id order.</summary>
    public static List<CarTemplate> CreateCatalogue()
    {
        var list = new List<CarTemplate>(CarLooks.Count);
        for (int id = 0; id < CarLooks.Count; id++) list.Add(new CarTemplate(id, CarLooks.Get(id)));
        return list;
    }
}
