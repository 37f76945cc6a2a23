using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

public enum BodyStyle { Hatch, Pickup, Sports, Jeep, Van, Buggy, Formula }

/// <summary>How one car of the garage looks.</summary>
public sealed record CarLook(string Name, BodyStyle Style, Color Paint, Color Accent, Color Rim, int Spokes, bool Stripe);

/// <summary>The 28 cars of the garage, by id.</summary>
public static class CarLooks
{
    public const int Count = 28;

    private static readonly CarLook[] Table =
    {
        new("Pebble", BodyStyle.Hatch, new Color(240, 70, 60), Color.White, new Color(200, 200, 210), 4, false),
        new("Dune Hopper", BodyStyle.Buggy, new Color(255, 170, 40), new Color(60, 60, 70), new Color(60, 60, 70), 5, false),
        new("Mule", BodyStyle.Pickup, new Color(70, 140, 230), Color.White, new Color(220, 220, 230), 6, false),
        new("Zippy", BodyStyle.Sports, new Color(250, 220, 40), Color.Black, new Color(40, 40, 45), 5, true),
        new("Brick", BodyStyle.Jeep, new Color(90, 160, 70), new Color(230, 220, 180), new Color(200, 200, 200), 6, false),
        new("Postie", BodyStyle.Van, new Color(245, 245, 245), new Color(230, 40, 40), new Color(230, 40, 40), 4, true),
        new("Arrow", BodyStyle.Formula, new Color(220, 30, 40), Color.White, new Color(230, 230, 230), 7, true),
        new("Bumblebee", BodyStyle.Hatch, new Color(255, 200, 0), Color.Black, Color.Black, 5, true),
        new("Crawler", BodyStyle.Jeep, new Color(130, 90, 60), new Color(240, 200, 90), new Color(240, 200, 90), 8, false),
        new("Surfer", BodyStyle.Van, new Color(80, 210, 200), new Color(255, 240, 200), Color.White, 6, true),
        new("Hornet", BodyStyle.Sports, new Color(40, 40, 50), new Color(255, 210, 0), new Color(255, 210, 0), 6, true),
        new("Sandstorm", BodyStyle.Buggy, new Color(220, 90, 40), new Color(250, 240, 220), new Color(250, 240, 220), 4, true),
        new("Hauler", BodyStyle.Pickup, new Color(160, 30, 40), new Color(210, 210, 220), new Color(250, 250, 250), 8, true),
        new("Comet", BodyStyle.Formula, new Color(30, 110, 240), new Color(255, 255, 255), new Color(250, 200, 30), 5, true),
        new("Jelly", BodyStyle.Hatch, new Color(190, 90, 240), new Color(255, 230, 250), Color.White, 6, false),
        new("Ranger", BodyStyle.Jeep, new Color(60, 90, 60), new Color(200, 60, 40), new Color(60, 60, 60), 5, true),
        new("Viper", BodyStyle.Sports, new Color(30, 200, 90), Color.Black, new Color(220, 220, 220), 7, true),
        new("Nomad", BodyStyle.Van, new Color(240, 150, 60), new Color(80, 60, 50), new Color(240, 240, 240), 5, false),
        new("Scorpion", BodyStyle.Buggy, new Color(40, 40, 40), new Color(255, 60, 60), new Color(255, 60, 60), 6, true),
        new("Goliath", BodyStyle.Pickup, new Color(20, 20, 25), new Color(255, 140, 0), new Color(255, 140, 0), 6, true),
        new("Blaze", BodyStyle.Formula, new Color(255, 120, 0), new Color(30, 30, 30), new Color(30, 30, 30), 6, true),
        new("Frost", BodyStyle.Sports, new Color(210, 235, 255), new Color(40, 120, 220), new Color(40, 120, 220), 8, true),
        new("Phantom", BodyStyle.Hatch, new Color(60, 60, 80), new Color(160, 240, 255), new Color(160, 240, 255), 7, true),
        new("Titan", BodyStyle.Jeep, new Color(200, 200, 210), new Color(30, 30, 30), new Color(30, 30, 30), 8, true),
        new("Aurora", BodyStyle.Van, new Color(120, 60, 220), new Color(80, 250, 200), new Color(80, 250, 200), 7, true),
        new("Inferno", BodyStyle.Buggy, new Color(200, 20, 20), new Color(255, 200, 0), new Color(255, 200, 0), 8, true),
        new("Eclipse", BodyStyle.Sports, new Color(15, 15, 20), new Color(200, 40, 255), new Color(200, 40, 255), 8, true),
        new("Goldrush", BodyStyle.Formula, new Color(240, 190, 40), new Color(255, 250, 230), new Color(255, 255, 255), 8, true),
    };

    public static CarLook Get(int id) => Table[Math.Clamp(id, 0, Table.Length - 1)];
}
