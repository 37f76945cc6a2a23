using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>On screens taller than 9:16 (phones with a narrow aspect) switches the canvas to a taller reference, so nothing is cut at the sides.</summary>
public class UltraWideScreenScaler : Component
{
    public const double UltraWideRatio = 0.56;

    public Canvas CanvasScaler { get; set; } = null!;
    public Vector2 UltraWideReferanceResolution { get; set; } = new(360f, 780f);

    protected override void Start()
    {
        var screen = GameObject.Engine.Screen;
        if (IsUltraWide(screen.Width, screen.Height)) CanvasScaler.ReferenceResolution = UltraWideReferanceResolution;
    }

    public static bool IsUltraWide(int width, int height)
    {
        float ratio = width / (float)height;
        if (ratio > 1f) ratio = 1f / ratio;
        return ratio < UltraWideRatio;
    }
}
