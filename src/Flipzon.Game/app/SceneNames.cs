namespace Flipzon.Game.App;

public static class SceneNames
{
    /// <summary>Boot: the hub, the start-up and the loading screen.</summary>
    public const string StarterScene = "StarterScene";
    /// <summary>The race with its menu and HUD.</summary>
    public const string GameplayScene = "GameplayScene";
    /// <summary>The online-race menu.</summary>
    public const string MenuScene = "MenuScene";
}
