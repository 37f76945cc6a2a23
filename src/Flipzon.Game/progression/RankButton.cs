using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Services;

namespace Flipzon.Game.Progression;

/// <summary>The menu's rank button: the current arena's badge and name over a progress bar towards the next arena.</summary>
public class RankButton : Component
{
    public const float ProgressSeconds = 1f;
    public const float ProgressDelay = 0.25f;
    public const float PressedScale = 0.95f;

    private Tween? _progressTween;
    private Tween? _pressTween;

    public Image BadgeImage { get; set; } = null!;
    public Text ArenaText { get; set; } = null!;
    /// <summary>A horizontally filled image: its fill is the progress inside the arena.</summary>
    public Image ProgressBar { get; set; } = null!;
    public Button Button { get; set; } = null!;

    public RankController RankController { get; set; } = null!;
    public MainMenuUI MainMenuUI { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;
    public AudioController? AudioController { get; set; }

    protected override void Start()
    {
        ShowCurrentRank();
        Button.OnPointerDownEvent.Subscribe(OnPointerDown);
        Button.OnPointerUpEvent.Subscribe(OnPointerUp);
        Button.OnClick.Subscribe(OnClick);
    }

    /// <summary>The current arena's badge and name.</summary>
    public void ShowCurrentRank()
    {
        int rank = RankController.GetCurrentRankOrder();
        BadgeImage.Sprite = RankController.GetRankBadge(rank);
        ArenaText.Value = "Arena " + rank;
    }

    public float Progress => ProgressBar.FillAmount;

    public void ArrangeProgress(float progressAmount)
    {
        _progressTween?.Kill();
        ProgressBar.FillAmount = progressAmount;
    }

    public void ArrangeProgress(float oldProgress, float newProgress, Action? onComplete)
    {
        _progressTween?.Kill();
        ProgressBar.FillAmount = oldProgress;
        _progressTween = Tween.To(() => ProgressBar.FillAmount, f => ProgressBar.FillAmount = f, newProgress, ProgressSeconds)
                              .SetEase(Ease.OutQuad).SetDelay(ProgressDelay).LinkTo(GameObject)
                              .OnComplete(() => onComplete?.Invoke());
    }

    public void OnPointerDown()
    {
        _pressTween?.Kill();
        _pressTween = Transform.ScaleTo(PressedScale, 0.1f);
    }

    public void OnPointerUp()
    {
        _pressTween?.Kill();
        Transform.SetScale(1f);
    }

    public void OnClick()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        if (AudioController?.AudioOpen != null) AudioController.PlayOneShot(AudioController.AudioOpen);
        PopupController.ShowRankInfoPopup();
    }
}
