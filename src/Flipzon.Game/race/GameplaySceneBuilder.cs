using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Scenes;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// Builds "GameplayScene": the development switches, the camera, the car's start point, the level controller,
/// input, the flip-text pool, HUD, menu and end page, and last the race controller, so everything it reaches
/// has started before it does.
/// </summary>
public static class GameplaySceneBuilder
{
    public static readonly Vector3 CarStartPoint = new(0f, 1f, 0f);

    public static GameplayController Build(Scene scene, ControllerManager hub)
    {
        var options = hub.Session.Options;
        var user = hub.UserController;
        var development = new GameObject("GamePlaySceneController").AddComponent<GamePlaySceneController>(c =>
        {
            c.IsGamePlayDevelopment = options.DevLevel != null || options.DevCarId != null;
            c.DevelopmentCarId = options.DevCarId ?? 0;
            c.DevelopmentLevel = options.DevLevel;
        });

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = CarStartPoint + new Vector3(0f, 0f, CameraController.BaseDistance);
        cameraObject.AddComponent<Camera>();
        var camera = cameraObject.AddComponent<CameraController>(c => c.AudioListener = new GameObject("AudioListener").Transform);

        var start = new GameObject("CarStartPosition");
        start.Transform.Position = CarStartPoint;

        var scenery = new GameObject("Scenery").AddComponent<Scenery>(s => s.Camera = camera);
        var levelController = new GameObject("LevelController").AddComponent<LevelController>(l =>
        {
            l.ColorController = new GameObject("ColorController").AddComponent<ColorController>(c => c.Scenery = scenery);
            l.GetPlayerLevel = user.GetLevel;
            l.SetPlayerLevel = user.SetLevel;
        });
        levelController.ColorController!.StartAtLevel(options.DevLevel ?? levelController.GetPlayerLevel!());
        if (development.IsGamePlayDevelopment) development.PlacedLevel = PlaceDevelopmentLevel(levelController, options.DevLevel ?? user.GetLevel());
        var input = new GameObject("InputController").AddComponent<InputController>();
        var flipTexts = new GameObject("RotateCountTextPool").AddComponent<RotateCountTextPool>(p => p.Camera = camera);

        var raceObject = new GameObject("GameplayController", active: false);
        var controller = raceObject.AddComponent<GameplayController>();
        var hud = GameplayUIBuilder.Build(controller);
        var menu = MenuUIBuilder.Build(hub);
        menu.PlacedLevel = development.PlacedLevel;
        var endPage = EndGamePageBuilder.Build(hub.AdvertisementController, user);
        var tutorialUI = Tutorial.GameplayTutorialUIBuilder.Build();

        controller.EndGamePage = endPage;
        controller.GameplayUI = hud;
        controller.MenuUI = menu;
        controller.GamePlaySceneController = development;
        controller.CarStartPosition = start.Transform;
        controller.CameraController = camera;
        controller.InputController = input;
        controller.LevelController = levelController;
        controller.FlipTexts = flipTexts;
        controller.GameplayTutorialUI = tutorialUI;
        controller.PauseOverlay = PauseOverlay.Build();
        controller.ConfigController = hub.ConfigController;
        controller.UserController = user;
        controller.AudioController = hub.AudioController;
        controller.AnalyticsController = hub.AnalyticsController;
        controller.GarageController = hub.GarageController;
        controller.PopupController = hub.PopupController;
        controller.VibrationController = hub.VibrationController;
        controller.SettingsController = hub.SettingsController;
        controller.MatchMaking = hub.MatchMakingController;
        controller.SceneLoadingController = hub.SceneLoadingController;
        if (hub.MatchMakingController.IsMatchUnderWay)
        {
            controller.Flags = hub.PopupController.Flags;
            controller.RankController = hub.RankController;
            controller.ResultsPage = Online.OnlineResultsPageBuilder.Build(hub.AdvertisementController, hub.GarageController, controller.Flags);
            controller.ReturnSceneName = SceneNames.MenuScene;
        }
        raceObject.SetActive(true);
        if (options.DevOnlineUI is { } preview) AddOnlineUIPreview(preview, hub, controller);
        return controller;
    }

    private static void AddOnlineUIPreview(OnlineUIPreview preview, ControllerManager hub, GameplayController race)
    {
        var flags = new GameObject("CountryFlagController").AddComponent<Player.CountryFlagController>();
        var page = Online.OnlineResultsPageBuilder.Build(hub.AdvertisementController, hub.GarageController, flags);
        new GameObject("OnlineUIPreview").AddComponent<Online.OnlineUIPreview>(p =>
        {
            p.Screen = preview.Screen;
            p.Participants = preview.Participants;
            p.Popups = hub.PopupController;
            p.User = hub.UserController;
            p.Match = hub.MatchMakingController;
            p.ResultsPage = page;
            p.Race = race;
        });
    }

    /// <summary>
    /// Development mode races the level already present in the scene, as an authored test scene would hold it:
    /// the one --dev-level names, else the player's current level. A file that cannot be read leaves no level.
    /// </summary>
    private static int PlaceDevelopmentLevel(LevelController levelController, int level)
    {
        int n = Math.Clamp(level, 1, LevelController.MAX_LEVEL);
        string resource = LevelLoader.LevelResource(n);
        try
        {
            var file = LevelLoader.Load(resource);
            levelController.ColorController?.UpdateColors();
            var material = levelController.ColorController?.RoadMaterial ?? new RoadMaterial();
            LevelBuilder.Build(file, resource[(resource.LastIndexOf('/') + 1)..], material);
        }
        catch (LevelFormatException e)
        {
            Flipzon.Engine.Diagnostics.Log.Error(e.Message);
        }
        return n;
    }
}
