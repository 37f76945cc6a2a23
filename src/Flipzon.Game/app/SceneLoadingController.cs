using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.Storage;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>Where a scene change stands.</summary>
public enum SceneChangePhase { Idle, FadingIn, Loading, FadingOut }

/// <summary>
/// Changes scenes behind a dark overlay: fade to dark, flush the store, load, fade back once the new scene
/// is active. The overlay lives on the hub so it survives the load and blocks the screen throughout.
/// </summary>
public class SceneLoadingController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;

    public const float FadeInTime = 0.5f;
    public const float FadeOutTime = 0.5f;
    /// <summary>Drawn above every other canvas.</summary>
    public const int OverlaySortingOrder = 10000;
    public static readonly Color DarkColor = new(34, 34, 60, 0);

    private string? _loadingScene;
    private Tween? _fade;

    /// <summary>The full-screen overlay image, hidden while no scene change runs.</summary>
    public Image DarkImage { get; private set; } = null!;

    public SceneChangePhase Phase { get; private set; }
    /// <summary>The scene the running change loads (the last one's once idle).</summary>
    public string? LoadingScene => _loadingScene;
    /// <summary>When the running (or last) change was asked for, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp.</summary>
    public long OpenedAt { get; private set; }

    protected override void Awake()
    {
        var overlay = new GameObject("SceneFadeOverlay", Transform);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        var dark = new GameObject("DarkImage", overlay.Transform);
        DarkImage = dark.AddComponent<Image>();
        DarkImage.RectTransform.Stretch();
        DarkImage.Color = DarkColor;
        dark.SetActive(false);
    }

    /// <summary>Fades to dark, then loads <paramref name="sceneName"/> and fades back in once it is active.</summary>
    public void OpenScene(string sceneName)
    {
        OpenedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _loadingScene = sceneName;
        Enter(SceneChangePhase.FadingIn);
        DarkImage.Color = DarkColor;
        DarkImage.GameObject.SetActive(true);
        _fade?.Kill();
        _fade = Tween.To(() => DarkImage.Alpha, a => DarkImage.Alpha = a, 1f, FadeInTime)
            .SetLink(DarkImage.GameObject)
            .OnComplete(LoadBehindOverlay);
    }

    private void LoadBehindOverlay()
    {
        var scenes = GameObject.Engine.Scenes;
        Enter(SceneChangePhase.Loading);
        scenes.ActiveSceneChanged += OnActiveSceneChanged;
        // Everything saved so far reaches the disk before the new scene starts.
        Prefs.Flush();
        scenes.LoadScene(_loadingScene!);
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        GameObject.Engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        Enter(SceneChangePhase.FadingOut);
        _fade = Tween.To(() => DarkImage.Alpha, a => DarkImage.Alpha = a, 0f, FadeOutTime)
            .SetLink(DarkImage.GameObject)
            .OnComplete(() =>
            {
                DarkImage.GameObject.SetActive(false);
                Enter(SceneChangePhase.Idle);
            });
    }

    private void Enter(SceneChangePhase phase) => Phase = phase;

    protected override void OnDestroy() => GameObject.Engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
}
