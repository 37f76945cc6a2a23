using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

// Stand-ins for the garage lookup and the reference driver until the race work delivers them; delete this file
// when progression/GarageController.cs and the race's Bot land.
namespace Flipzon.Game.Progression
{
    public class GarageController : Component
    {
        public CarTemplate GetCarFromId(int carId) => new(carId);
    }

    /// <summary>What the race controller copies into the scene for a car id.</summary>
    public sealed class CarTemplate
    {
        public CarTemplate(int carId) => CarId = carId;

        public int CarId { get; }

        public Car Instantiate(Vector3 position)
        {
            var go = new GameObject("Car" + CarId);
            go.Transform.Position = position;
            go.AddComponent<Rigidbody2D>();
            return go.AddComponent<Car>(c => c.CarId = CarId);
        }
    }
}

namespace Flipzon.Game.Race
{
    /// <summary>The reference driver's decision each frame: hold the throttle or not.</summary>
    public sealed class Bot
    {
        public bool ShouldPress(Car car, Level? level) => car.TouchGroundCount > 0 || car.DeltaRotate < 300f;
    }
}
