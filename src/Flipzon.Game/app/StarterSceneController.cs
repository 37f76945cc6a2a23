using Flipzon.Engine.Core;
using Flipzon.Game.Player;

namespace Flipzon.Game.App;

/// <summary>
/// The boot scene's start-up: load the profile, finish the loading bar, count the launch, then fade into
/// "GameplayScene", for the first-match tutorial when it is due.
/// </summary>
public class StarterSceneController : Component
{
    private UserController _userController = null!;

    public ControllerManager Hub { get; set; } = null!;
    public LoadingUI LoadingUI { get; set; } = null!;
    public Race.Tutorial.TutorialController TutorialController { get; set; } = null!;

    protected override void Start()
    {
        var hub = Hub;
        hub.NetworkController.Init();
        _userController = hub.UserController;
        TutorialController.Init(hub.UserController, hub.ConfigController, hub.Session.Prefs);
        // The profile is ready before InitUser returns, so the fade has begun when this line is passed.
        _userController.InitUser(OnUserReady);
        hub.AdvertisementController.Init();
    }

    public void OnUserReady(bool ready)
    {
        LoadingUI.LoadingCompleted();
        // Counted first: the tutorial is due on launch 1 only.
        _userController.IncreaseSessionCount();
        if (!TutorialController.IsFirstGameplayTutorialCompleted()) Hub.MatchMakingController.StartFirstGameplayTutorial();
        // A new player starts in the level game; the online menu is a tap away from its menu.
        else Hub.SceneLoadingController.OpenScene(Hub.Session.Options.DevMenu != null ? SceneNames.MenuScene : SceneNames.GameplayScene);
    }
}
