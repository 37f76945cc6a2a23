using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Race;

/// <summary>The race HUD: the level progress bar with the current and next level numbers, and the start countdown.</summary>
public class GameplayUI : Component
{
    public const float FadeSeconds = 0.5f;

    private CanvasGroup? _minimapGroup;
    private Tween? _fade;

    public Minimap Minimap { get; set; } = null!;
    public StartCounter StartCounterAnimator { get; set; } = null!;
    public Text CurrentLevelText { get; set; } = null!;
    public Text NextLevelText { get; set; } = null!;
    /// <summary>The player's place in an online match; hidden in the level game.</summary>
    public Online.LivePositionLabel LivePosition { get; set; } = null!;

    private CanvasGroup MinimapGroup => _minimapGroup ??= Minimap.GetComponent<CanvasGroup>() ?? Minimap.GameObject.AddComponent<CanvasGroup>();

    public void SetLevelText(int currentLevel, int nextLevel)
    {
        CurrentLevelText.Value = currentLevel.ToString();
        NextLevelText.Value = nextLevel.ToString();
    }

    /// <summary>A match is no step of the level ladder: the badges mark the start and the finish instead.</summary>
    public void SetMatchText()
    {
        CurrentLevelText.Value = "\u25B6";
        NextLevelText.Value = "\u2691";
    }

    public void SetTarget(Car? car) => Minimap.SetTarget(car);

    public void LevelStarting()
    {
        _fade?.Kill();
        Minimap.GameObject.SetActive(true);
        MinimapGroup.Alpha = 0f;
        _fade = MinimapGroup.Fade(1f, FadeSeconds, Ease.OutQuad);
    }

    public void LevelFinished()
    {
        _fade?.Kill();
        _fade = MinimapGroup.Fade(0f, FadeSeconds, Ease.InQuad).OnComplete(() => Minimap.GameObject.SetActive(false));
    }

    public void StartCounterAnimation() => StartCounterAnimator.Play(StartCounter.StateName);
}
