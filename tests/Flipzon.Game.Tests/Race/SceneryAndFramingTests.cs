using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

/// <summary>What the player sees of the race around the car: the theme's scenery and the camera's framing.</summary>
public class SceneryAndFramingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void ASessionOpensInItsLevelsThemeWithThatThemesScenery(int level)
    {
        using var scene = new GameplayScene("--dev-level", level.ToString());
        var colors = scene.Race.LevelController.ColorController!;
        Assert.Equal(Themes.ForLevel(level), colors.AppliedIndex);
        Assert.Equal(colors.AppliedIndex, colors.Scenery!.AppliedTheme);
        var layers = new List<Flipzon.Engine.Rendering.MeshRenderer>();
        colors.Scenery.GameObject.GetComponentsInChildren(layers);
        Assert.Equal(4, layers.Count);
        Assert.All(layers, l => Assert.True(l.Mesh!.Indices.Length > 0));
        // Every layer lies behind the track, where the road cannot be hidden by it.
        Assert.All(layers, l => Assert.True(l.Transform.Position.Z < -10f));
    }

    [Fact]
    public void ThemesFollowTheLevelsRoundTheTable()
    {
        Assert.Equal(0, Themes.ForLevel(1));
        Assert.Equal(Themes.Count - 1, Themes.ForLevel(Themes.Count));
        Assert.Equal(0, Themes.ForLevel(Themes.Count + 1));
        Assert.Equal(0, Themes.ForLevel(0)); // the development level 0 races in the first theme
    }

    [Fact]
    public void TheMenuComesBackFramedOnItsFirstFrameAfterALevel()
    {
        using var scene = new GameplayScene();
        var camera = scene.Race.CameraController;
        scene.TapToPlay();
        // Drive off and fly a while, so the camera is far from the start and backed off.
        scene.Game.Engine.Input.SetPointer(true, scene.ScreenPoint(0.5f, 0.5f));
        scene.Game.Run(3f);
        scene.Game.Engine.Input.SetPointer(false, scene.ScreenPoint(0.5f, 0.5f));
        scene.Car.OnLevelFinished.Invoke();
        scene.Game.Run(1.3f);
        Assert.True(scene.Page.IsShown);

        scene.Tap(scene.Page.NoThanksButton);
        for (int i = 0; i < 300 && !scene.Race.MenuUI.TapToPlayParent.ActiveSelf; i++) scene.Game.Frames(1);
        scene.Game.Frames(1);
        var shown = camera.Camera.WorldToViewportPoint(scene.Car.Transform.Position);
        Assert.InRange(shown.X, CameraController.CarViewportPoint.X - 0.02f, CameraController.CarViewportPoint.X + 0.02f);
        Assert.InRange(shown.Y, CameraController.CarViewportPoint.Y - 0.02f, CameraController.CarViewportPoint.Y + 0.02f);
        Assert.Equal(CameraController.BaseDistance, camera.Transform.Position.Z, 1);
    }

    [Fact]
    public void TheLensIsWideAtRestAndNarrowsAsTheCameraBacksOff()
    {
        float rest = CameraController.FieldOfViewAt(CameraController.BaseDistance);
        float fast = CameraController.FieldOfViewAt(CameraController.BaseDistance + 10f);
        Assert.InRange(rest, 100f, 120f);
        Assert.True(fast < rest - 20f);
        // Backing off still shows more of the track: the view's width grows with the distance.
        float Width(float d) => d * MathF.Tan(MathF.PI / 360f * CameraController.FieldOfViewAt(d));
        Assert.True(Width(CameraController.BaseDistance + 10f) > Width(CameraController.BaseDistance) * 1.3f);
    }
}
