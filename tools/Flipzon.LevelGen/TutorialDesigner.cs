using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.LevelGen;

/// <summary>The first-match tutorial: a drive zone, one big jump with the spin zone over it, and the end zone.</summary>
internal static class TutorialDesigner
{
    public static LevelFile Design()
    {
        var w = new TrackWriter(-6f, 0f);
        w.Flat(40f);
        w.Add(TrackObjectKinds.Tutorial, new Vector2(12f, 3f), new Vector2(36f, 10f), set: o => o.Part = 1);
        for (int i = 0; i < 5; i++) w.Gold(new Vector2(12f + i * 1.5f, 0.55f));
        float kickX = w.X;
        w.Kicker(6f, 26f, 3f);
        float lipX = w.X, lipY = w.Y;
        w.Flat(6f);
        w.Landing(12f, 18f, 6f);
        w.Flat(20f);
        w.Add(TrackObjectKinds.Tutorial, new Vector2((kickX + lipX + 16f) * 0.5f, lipY + 6f), new Vector2(lipX + 16f - kickX, 12f), set: o => o.Part = 2);
        float endX = w.X;
        w.Flat(30f);
        w.Add(TrackObjectKinds.Tutorial, new Vector2(endX + 15f, w.Y + 4f), new Vector2(30f, 10f), set: o => o.Part = 3);
        w.Flat(12f);
        float fx = w.X, fy = w.Y;
        w.Add(TrackObjectKinds.Finish, new Vector2(fx, fy + 3f), new Vector2(1f, 6f));
        w.Flat(40f);
        return w.ToLevelFile(0, new Vector2(0f, 0.6f), new Vector2(fx, fy));
    }
}
