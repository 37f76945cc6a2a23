namespace Flipzon.Engine.Core;

/// <summary>
/// The engine's global random generator. Start-up seeds it; code that needs a stream of its own
/// (a level generator, a stand-in SDK) makes a <see cref="RandomStream"/> so it does not disturb this one.
/// </summary>
public static class GameRandom
{
    private static readonly RandomStream Global = new(0);

    public static void InitState(int seed) => Global.InitState(seed);

    public static int Range(int minInclusive, int maxExclusive) => Global.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => Global.Range(min, max);

    public static float Value => Global.Value;
}
