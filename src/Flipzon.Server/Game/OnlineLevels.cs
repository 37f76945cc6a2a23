using Flipzon.Game.Race;

namespace Flipzon.Server.Game;

// The levels results may be played on, read from the game's own level files: the online race levels and
// the first-match tutorial. A result names a level by id and version; only these, at these versions, count.
public sealed class OnlineLevels
{
    private readonly Dictionary<(int Id, int Version), string> _resources = new();

    // The game races its first raceLevels levels online.
    public OnlineLevels(int raceLevels)
    {
        Add(LevelLoader.TutorialResource, tutorial: true);
        for (var i = 1; i <= raceLevels; i++) Add(LevelLoader.LevelResource(i), tutorial: false);
    }

    public int TutorialId { get; private set; } = -1;

    private void Add(string resource, bool tutorial)
    {
        LevelFile file;
        try { file = LevelLoader.Load(resource); }
        catch (LevelFormatException) { return; }
        _resources[(file.Id, file.Version)] = resource;
        if (tutorial) TutorialId = file.Id;
    }

    // The game's resource path of that level at that version, or null.
    public string? Resource(LevelDTO level) => _resources.GetValueOrDefault((level.id, level.version));

    public IEnumerable<LevelDTO> All => _resources.Keys.Select(k => new LevelDTO { id = k.Id, version = k.Version });
}
