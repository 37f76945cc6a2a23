using Flipzon.Engine.Core;

namespace Flipzon.Game.App;

/// <summary>The gameplay scene's development switches, set when the scene is built and never changed at run time.</summary>
public class GamePlaySceneController : Component
{
    /// <summary>Race a fixed car on a level placed in the scene instead of the player's own.</summary>
    public bool IsGamePlayDevelopment { get; set; }
    public int DevelopmentCarId { get; set; }
    /// <summary>The level placed in the scene in development mode; null places none.</summary>
    public int? DevelopmentLevel { get; set; }
    /// <summary>The number of the level actually placed in development mode (the menu and HUD show it), else null.</summary>
    public int? PlacedLevel { get; set; }
}
