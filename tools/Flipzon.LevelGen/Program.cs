using Flipzon.Game.Race;
using Flipzon.LevelGen;

// Writes Resources/Levels: Level1..Level100 and TutorialLevel. The same seed gives byte-identical files.
string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Flipzon.Game", "Resources", "Levels");
Directory.CreateDirectory(outDir);
const ulong Seed = 0xF11F_2026UL;
for (int n = 1; n <= LevelController.MAX_LEVEL; n++)
{
    var file = new LevelDesigner(n, Seed + (ulong)n * 7919UL).Design();
    Write(Path.Combine(outDir, $"Level{n}.json"), file);
}
Write(Path.Combine(outDir, "TutorialLevel.json"), TutorialDesigner.Design());
Console.WriteLine($"levelgen: wrote {LevelController.MAX_LEVEL + 1} levels to {outDir}");

static void Write(string path, LevelFile file)
{
    // Read back through the game's own checks, so a bad design never lands in Resources.
    string json = LevelLoader.Serialize(file);
    LevelLoader.Parse(Path.GetFileNameWithoutExtension(path), json);
    File.WriteAllText(path, json + "\n");
}
