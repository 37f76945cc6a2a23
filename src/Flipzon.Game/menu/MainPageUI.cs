using Flipzon.Engine.Core;

namespace Flipzon.Game.Menu;

/// <summary>The online menu's main page: the rank button, the gift panels and the play buttons sit on it.</summary>
public class MainPageUI : Component
{
}
