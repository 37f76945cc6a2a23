using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Core;

namespace Flipzon.Game.Race;

/// <summary>
/// Puts one level at a time into the scene, retires the previous one, advances the player's level on a pass and
/// rotates the colour theme. A level file that cannot be used is refused with an error naming it; the scene and
/// the level already there stay as they are.
/// </summary>
public sealed class LevelController : Component
{
    public const int MAX_LEVEL = 100;
    public const float RetireDelaySeconds = 4f;

    private GameObject? _loaded;

    public ColorController? ColorController { get; set; }
    /// <summary>Reads and raises the player's level (the profile controller).</summary>
    public Func<int>? GetPlayerLevel { get; set; }
    public Action<int>? SetPlayerLevel { get; set; }
    /// <summary>Why the last load was refused, or null.</summary>
    public string? LastLoadError { get; private set; }
    /// <summary>The resource path the last load read.</summary>
    public string? LastLoadedResource { get; private set; }

    /// <summary>
    /// Copies level <paramref name="level"/> into the scene; numbers above 100 draw one of the 100 from the game's
    /// seeded generator.
    /// </summary>
    public Level? LoadLevel(int level, bool updateColors)
    {
        Log.Info("LoadLevel");
        if (level > MAX_LEVEL) level = GameObject.Engine.Random.Range(1, MAX_LEVEL + 1);
        return LoadResource(LevelLoader.LevelResource(level), updateColors);
    }

    /// <summary>The tutorial track of the first online match.</summary>
    public Level? LoadTutorialLevel(bool updateColors) => LoadResource(LevelLoader.TutorialResource, updateColors);

    public Level? LoadResource(string resource, bool updateColors)
    {
        LastLoadedResource = resource;
        LevelFile file;
        try { file = LevelLoader.Load(resource); }
        catch (LevelFormatException e)
        {
            LastLoadError = e.Message;
            Log.Error(e.Message);
            return null;
        }
        LastLoadError = null;
        if (updateColors) ColorController?.UpdateColors();
        var material = ColorController?.RoadMaterial ?? new RoadMaterial();
        var level = LevelBuilder.Build(file, resource.Substring(resource.LastIndexOf('/') + 1), material);
        _loaded = level.GameObject;
        return level;
    }

    public void DestroyPreviousLevel()
    {
        Log.Info("DestroyPreviousLevel");
        var previous = _loaded;
        if (previous == null || previous.IsDestroyed) return;
        Log.Info("Previous level found destroying");
        previous.SetActive(false);
        GameObject.Destroy(previous, RetireDelaySeconds);
    }

    public GameObject? GetLoadedLevel() => _loaded;

    public void LevelPassed()
    {
        if (GetPlayerLevel == null || SetPlayerLevel == null) return;
        SetPlayerLevel(GetPlayerLevel() + 1);
    }
}
