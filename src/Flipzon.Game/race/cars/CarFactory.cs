using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;
using Flipzon.Game.Services.Audio;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>Builds a car object from a template: body and wheel colliders, the roof trigger, meshes, effects and engine sound.</summary>
public static class CarFactory
{
    /// <summary>Cars of one race pass through each other: a replayed run is re-driven as it was driven, alone on the
    /// track, and no car takes another for the ground.</summary>
    public const short CarGroup = -1;

    /// <param name="withLook">False for a car nobody sees (a run re-driven to check it): only its body, colliders and
    /// controllers, none of the meshes and effects, which only show what the physics did.</param>
    public static Car Spawn(CarTemplate template, Vector2 position, ICarTuningSource? tuning = null, bool withSound = true,
                            Color? repaint = null, float lane = 0f, bool withLook = true)
    {
        // A repaint is the body's own colour, not a tint over it: a tint multiplies, and blue over red is black.
        var look = repaint is { } p ? template.Look with { Paint = p } : template.Look;
        var root = new GameObject("Car " + template.CarName) { Tag = Tags.Car };
        root.Transform.Position = new Vector3(position, lane);
        root.AddComponent(new Rigidbody2D { Mass = CarShape.Mass, AngularDrag = CarShape.AngularDrag, Drag = Car.RespawnDrag });
        var lift = new Vector2(0f, CarShape.Lift);
        root.AddComponent(new PolygonCollider2D { Points = CarShape.Body, Offset = lift, Friction = CarShape.BodyFriction, CollisionGroup = CarGroup });
        root.AddComponent(new CircleCollider2D { Radius = CarShape.WheelRadius, Offset = CarShape.RearWheel + lift, Friction = CarShape.WheelFriction, CollisionGroup = CarGroup });
        root.AddComponent(new CircleCollider2D { Radius = CarShape.WheelRadius, Offset = CarShape.FrontWheel + lift, Friction = CarShape.WheelFriction, CollisionGroup = CarGroup });
        root.AddComponent<CarStuckDetector>();
        if (withSound) root.AddComponent<EngineSound>();
        var replay = root.AddComponent<ReplayController>();
        var car = new Car
        {
            CarId = template.CarId,
            CarName = template.CarName,
            TuningSource = tuning,
            ReplayController = replay,
            SpeedUpAudioClip = withSound ? GameClips.Shared.Boost : null,
            ExplodeAudioClip = withSound ? GameClips.Shared.Explosion : null,
        };
        if (!withLook)
        {
            root.AddComponent(car);
            Roof(root, car, lift);
            return car;
        }

        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(lift, 0f);
        var bodyMesh = body.AddComponent(new MeshRenderer { Mesh = CarMeshes.Body(look) });
        var paint = body.AddComponent(new CarPaint { Sprite = template.BodySprite, SortingOrder = 10 });
        paint.Renderers.Add(bodyMesh);
        var spinner = root.AddComponent<WheelSpinner>();
        var wheelMesh = CarMeshes.Wheel(look);
        foreach (var axle in new[] { CarShape.RearWheel, CarShape.FrontWheel })
            foreach (float z in new[] { CarShape.HalfWidth + 0.03f, -CarShape.HalfWidth + 0.13f })
            {
                var wheel = new GameObject("Wheel", body.Transform);
                wheel.Transform.LocalPosition = new Vector3(axle, z);
                var wr = wheel.AddComponent(new MeshRenderer { Mesh = wheelMesh });
                paint.Renderers.Add(wr);
                spinner.Wheels.Add(wheel.Transform);
            }

        var exhaust = Effect(root, "Exhaust", new Vector2(-0.72f, -0.04f), new EffectParticles
        {
            Looping = true, Rate = 30, Lifetime = 0.5f, BaseVelocity = new Vector3(-1.2f, 0.4f, 0), Spread = 0.3f,
            StartSize = 0.08f, EndSize = 0.22f, Colors = new[] { new Color(220, 220, 230, 200) }, EndColor = new Color(200, 200, 210, 0), Capacity = 24,
        });
        var explosion = Effect(root, "Explosion", Vector2.Zero, new EffectParticles
        {
            Burst = 60, Lifetime = 0.9f, Spread = 5f, Gravity = new Vector3(0, -6f, 0), Drag = 1.5f, Additive = true,
            StartSize = 0.3f, EndSize = 0.05f, Colors = new[] { new Color(255, 200, 40), new Color(255, 110, 20), new Color(230, 40, 20) }, Capacity = 64,
        });
        var confetti = Effect(root, "Confetti", new Vector2(0, 0.8f), new EffectParticles
        {
            // A burst thrown up and forward through the gate, big enough to read at the camera's distance (the
            // camera is well back at finishing speed, so pieces under a third of a metre vanish into dots).
            Burst = 200, Lifetime = 2.4f, BaseVelocity = new Vector3(3.5f, 7.5f, 0), Spread = 5.5f, Gravity = new Vector3(0, -6f, 0), Drag = 0.7f,
            SpawnRadius = 0.6f, StartSize = 0.36f, EndSize = 0.24f, Capacity = 210,
            Colors = new[] { Color.Red, Color.Gold, Color.DeepSkyBlue, Color.LimeGreen, Color.HotPink, Color.White },
        });

        car.StoreSprite = template.StoreSprite;
        car.BodySprite = paint;
        car.BodyRenderer = body;
        car.ExhaustParticle = exhaust;
        car.ExplodeParticle = explosion;
        car.ConfettiParticle = confetti;
        root.AddComponent(car);
        spinner.Car = car;
        car.Feedback = CarFeedback.Attach(root, car, look, wheelMesh);

        Roof(root, car, lift);
        return car;
    }

    private static void Roof(GameObject root, Car car, Vector2 lift)
    {
        var roof = new GameObject("Roof", root.Transform);
        roof.AddComponent(new BoxCollider2D { Size = CarShape.RoofSize, Offset = CarShape.RoofCentre + lift, IsTrigger = true, CollisionGroup = CarGroup });
        roof.AddComponent(new CarTopPart { Car = car });
    }

    private static GameObject Effect(GameObject root, string name, Vector2 at, EffectParticles particles)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0.1f);
        go.AddComponent(particles);
        return go;
    }
}
