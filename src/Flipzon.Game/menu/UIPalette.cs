using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>The colours every screen of the game shares, so menu, HUD, end page and popups read as one game.</summary>
public static class UIPalette
{
    public static readonly Color Panel = new(44, 40, 86);
    public static readonly Color PanelLight = new(70, 64, 130);
    public static readonly Color PanelBorder = new(255, 255, 255, 40);
    public static readonly Color Gold = new(255, 200, 40);
    public static readonly Color GoldDark = new(190, 120, 10);
    public static readonly Color Green = new(80, 200, 90);
    public static readonly Color GreenDark = new(40, 130, 50);
    public static readonly Color Blue = new(60, 150, 255);
    public static readonly Color BlueDark = new(30, 90, 190);
    public static readonly Color Orange = new(255, 140, 40);
    public static readonly Color OrangeDark = new(190, 80, 20);
    public static readonly Color Red = new(235, 70, 70);
    public static readonly Color RedDark = new(150, 30, 40);
    public static readonly Color TextLight = Color.White;
    public static readonly Color TextMuted = new(200, 196, 235);
    public static readonly Color Outline = new(24, 18, 50, 220);
    public static readonly Color Shadow = new(0, 0, 0, 90);
    public static readonly Color Backdrop = new(10, 8, 30, 170);
}
