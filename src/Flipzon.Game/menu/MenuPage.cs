namespace Flipzon.Game.Menu;

/// <summary>The pages of the online menu's strip, in strip order.</summary>
public enum MenuPage
{
    MainPage = 0,
    GaragePage = 1,
}
