using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;

namespace Flipzon.Game.Race;

/// <summary>Rotates the colour theme of the road and background: each call applies the current theme and moves on.</summary>
public sealed class ColorController : Component
{
    public List<ColorGroup> ColorGroups { get; set; } = Themes.CreateGroups();
    public SpriteRenderer? GradientSpriteRenderer { get; set; }
    public RoadMaterial RoadMaterial { get; set; } = new();
    /// <summary>The camera whose background shows the theme's sky (the main camera when unset).</summary>
    public Camera? Camera { get; set; }
    /// <summary>Its space-key callback is pointed at <see cref="UpdateColors"/> (a development shortcut); the scene's when unset.</summary>
    public InputController? InputController { get; set; }
    /// <summary>The scenery that changes with the theme (none when unset).</summary>
    public Scenery? Scenery { get; set; }
    public int CurrentIndex { get; private set; }
    /// <summary>The theme applied last, or -1 before the first.</summary>
    public int AppliedIndex { get; private set; } = -1;

    protected override void Start()
    {
        if (InputController == null)
            foreach (var root in GameObject.Engine.Scenes.ActiveScene.RootObjects)
                if ((InputController = root.GetComponentInChildren<InputController>()) != null) break;
        if (InputController == null) return;
        // One listener only: the shortcut is assigned, not added.
        InputController.OnSpaceClicked.Clear();
        InputController.OnSpaceClicked.Subscribe(UpdateColors);
    }

    protected override void OnDestroy() => InputController?.OnSpaceClicked.Unsubscribe(UpdateColors);

    /// <summary>The next theme applied is level <paramref name="level"/>'s, so a session opens in its own theme.</summary>
    public void StartAtLevel(int level)
    {
        if (ColorGroups.Count > 0) CurrentIndex = Themes.ForLevel(level) % ColorGroups.Count;
    }

    public void UpdateColors()
    {
        if (ColorGroups.Count == 0) return;
        int i = CurrentIndex;
        var g = ColorGroups[i];
        if (GradientSpriteRenderer != null) GradientSpriteRenderer.Sprite = g.gradientSprite;
        var cam = Camera ?? GameObject.Engine.MainCamera;
        if (cam != null)
        {
            cam.BackgroundTop = g.skyTop;
            cam.BackgroundBottom = g.skyBottom;
        }
        RoadMaterial.SetColor(RoadMaterial.ColorProperty, g.roadColor);
        RoadMaterial.SetVector(RoadMaterial.EmissionProperty, g.roadColor * RoadMaterial.LinearToGamma(g.emissionIntensity));
        Scenery?.Apply(i % Themes.Count, g.skyTop, g.skyBottom);
        AppliedIndex = i;
        CurrentIndex = i + 1 >= ColorGroups.Count ? 0 : i + 1;
    }
}
