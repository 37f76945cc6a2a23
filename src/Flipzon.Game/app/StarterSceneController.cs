using Flipzon.Engine.Core;
using Flipzon.Game.Player;

namespace Flipzon.Game.App;

/// <summary>The boot scene's start-up: load the profile, finish the loading bar, fade into "GameplayScene", count the launch.</summary>
public class StarterSceneController : Component
{
    private UserController _userController = null!;

    public LoadingUI LoadingUI { get; set; } = null!;

    protected override void Start()
    {
        var hub = ControllerManager.Instance!;
        hub.NetworkController.Init();
        _userController = hub.UserController;
        // The profile is ready before InitUser returns, so the fade has begun when this line is passed.
        _userController.InitUser(OnUserReady);
        hub.AdvertisementController.Init();
    }

    public void OnUserReady(bool ready)
    {
        LoadingUI.LoadingCompleted();
        // A new player starts in the level game; the online menu is a tap away from its menu.
        ControllerManager.Instance!.SceneLoadingController.OpenScene(
            GameLauncher.Options.DevMenu != null ? SceneNames.MenuScene : SceneNames.GameplayScene);
        _userController.IncreaseSessionCount();
    }
}
