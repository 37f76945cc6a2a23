using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Progression;

/// <summary>
/// The rank-up celebration over the menu: the arena just left fills its bar to the end under falling sand and
/// turning rays, then on the continue button the new arena's badge swells in while the rest fades away.
/// </summary>
public class RankupCelebrationUI : Component
{
    public const float StartProgress = 0.8f;

    private Action? _onComplete;
    private Tween? _fade;

    /// <summary>The celebration's panel (everything but the new arena's badge), faded out on continue.</summary>
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public Image OldBadge { get; set; } = null!;
    public Text OldName { get; set; } = null!;
    public Image NewBadge { get; set; } = null!;
    public Text NewName { get; set; } = null!;
    public CanvasGroup OldRankArea { get; set; } = null!;
    public CanvasGroup NewRankArea { get; set; } = null!;
    public Image ProgressBar { get; set; } = null!;
    public Button RankupButton { get; set; } = null!;
    public UIParticles SandParticles { get; set; } = null!;
    public UIParticles RayParticles { get; set; } = null!;
    public RankController RankController { get; set; } = null!;

    /// <summary>The new badge's swell: past full size, a little back, and settling at 1.</summary>
    public static float RankUpEase(float t)
    {
        const float c1 = 2.2f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    public bool IsShowing => GameObject.ActiveSelf;

    protected override void Awake() => RankupButton.OnClick.Subscribe(OnRankupButtonClicked);

    public void StartCelebration(Action? onComplete)
    {
        int rank = RankController.GetCurrentRankOrder();
        int previous = Math.Max(1, rank - 1);
        OldBadge.Sprite = RankController.GetRankBadge(previous);
        OldName.Value = "Arena " + previous;
        NewBadge.Sprite = RankController.GetRankBadge(rank);
        NewName.Value = "Arena " + rank;

        // A celebration shown twice in one menu starts from the same picture.
        _fade?.Kill();
        CanvasGroup.GameObject.SetActive(true);
        CanvasGroup.Alpha = 1f;
        CanvasGroup.Interactable = true;
        CanvasGroup.BlocksRaycasts = true;
        OldRankArea.Alpha = 1f;
        NewRankArea.Alpha = 0f;
        NewRankArea.Transform.SetScale(0.4f);
        NewRankArea.GameObject.SetActive(true);
        SandParticles.Restart();
        RayParticles.Restart();

        ProgressBar.FillAmount = StartProgress;
        RankupButton.Transform.SetScale(0f);
        RankupButton.GameObject.SetActive(false);
        Tween.To(() => ProgressBar.FillAmount, f => ProgressBar.FillAmount = f, 1f, 1f)
             .SetEase(Ease.OutSine).SetDelay(0.25f).LinkTo(GameObject)
             .OnComplete(() =>
             {
                 RankupButton.GameObject.SetActive(true);
                 RankupButton.Transform.ScaleTo(1f, 0.4f, Ease.OutSine);
             });
        GameObject.SetActive(true);
        _onComplete = onComplete;
    }

    public void OnRankupButtonClicked()
    {
        CanvasGroup.Interactable = false;
        CanvasGroup.BlocksRaycasts = false;
        _fade = CanvasGroup.Fade(0f, 0.6f, Ease.Linear).OnComplete(() => CanvasGroup.GameObject.SetActive(false));
        SandParticles.IsEmitting = false;
        RayParticles.IsEmitting = false;
        RayParticles.SimulationSpeed = 3f;
        OldRankArea.Fade(0f, 0.5f, Ease.OutSine);
        NewRankArea.Fade(1f, 0.5f, Ease.OutSine);
        Tween.To(() => NewRankArea.Transform.LocalScale.X, s => NewRankArea.Transform.SetScale(s), 1f, 0.6f)
             .SetEase(RankUpEase).LinkTo(NewRankArea.GameObject)
             .OnComplete(() =>
             {
                 NewRankArea.GameObject.SetActive(false);
                 GameObject.SetActive(false);
                 var done = _onComplete;
                 _onComplete = null;
                 done?.Invoke();
             });
    }
}
