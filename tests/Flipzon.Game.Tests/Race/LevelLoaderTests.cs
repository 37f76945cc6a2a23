using Flipzon.Engine.Core;
using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

public class LevelLoaderTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    private const string Road = "\"road\":[{\"points\":[[0,0],[10,0]]}]";

    [Theory]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0]," + Road, "malformed JSON")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0]," + Road + ",\"objects\":[{\"kind\":\"dragon\",\"pos\":[1,1]}]}", "unknown kind")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0]," + Road + ",\"objects\":[{\"kind\":\"gold\"}]}", "pos must be a point")]
    [InlineData("{\"start\":[0],\"finish\":[9,0]," + Road + "}", "start must be a point")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0],\"road\":[]}", "no road")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0],\"road\":[{\"points\":[[0,0],[-1,0]]}]}", "x must rise")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0]," + Road + ",\"objects\":[{\"kind\":\"mover\",\"pos\":[1,1],\"size\":[1,1],\"target\":[2,2],\"time\":0}]}", "time must be above 0")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0]," + Road + ",\"objects\":[{\"kind\":\"booster\",\"pos\":[1,1],\"size\":[0,1]}]}", "size must be")]
    [InlineData("{\"start\":[0,0],\"finish\":[9,0],\"colour\":3," + Road + "}", "malformed JSON")]
    public void A_bad_level_file_is_refused_with_an_error_naming_it(string json, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("Levels/Bad", json));
        Assert.Contains("Levels/Bad", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_level_is_refused_and_the_loaded_level_stays()
    {
        var controller = new GameObject("levels").AddComponent<LevelController>();
        var good = controller.LoadLevel(3, false);
        Assert.Null(controller.LoadResource("Levels/Level999", false));
        Assert.Contains("Levels/Level999", controller.LastLoadError);
        Assert.Same(good!.GameObject, controller.GetLoadedLevel());
        Assert.True(good.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Every_shipped_level_loads_with_its_number_gold_and_a_finish()
    {
        for (int n = 1; n <= LevelController.MAX_LEVEL; n++)
        {
            var file = LevelLoader.Load(LevelLoader.LevelResource(n));
            Assert.Equal(n, file.Id);
            Assert.Equal(1, file.Version);
            Assert.Contains(file.Objects!, o => o.Kind == TrackObjectKinds.Gold);
            Assert.Single(file.Objects!, o => o.Kind == TrackObjectKinds.Finish);
        }
        var tutorial = LevelLoader.Load(LevelLoader.TutorialResource);
        foreach (int part in new[] { 1, 2, 3 }) Assert.Contains(tutorial.Objects!, o => o.Kind == TrackObjectKinds.Tutorial && o.Part == part);
    }
}
