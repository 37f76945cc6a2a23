using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Storage;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>
/// Asks for one to five stars. Above 3 stars the player goes to the store page and the game remembers it was
/// rated; 3 or fewer only get a thank-you. The no-thanks button appears after a short wait.
/// </summary>
public class RateUsPopup : Popup
{
    public const string StoreUrl = "market://details?id=com.corvane.flipzon";
    public const string IsGameRatedKey = "IsGameRated";
    public const float DefaultNoThanksShowTime = 3f;

    private Action? _completion;
    private Routine? _noThanksTimer;
    private Vector3 _loveScale, _tapScale;

    public RateUsStarBehaviour[] Stars { get; set; } = Array.Empty<RateUsStarBehaviour>();
    public Button NoThanksButton { get; set; } = null!;
    public Button RateButton { get; set; } = null!;
    public GameObject RateParent { get; set; } = null!;
    public GameObject ThanksParent { get; set; } = null!;
    public Text LoveTheGameText { get; set; } = null!;
    public Text TapAStarText { get; set; } = null!;
    public Text NoThanksText { get; set; } = null!;
    public Text ThanksText { get; set; } = null!;
    public float Duration { get; set; } = 0.35f;

    /// <summary>The sum of the lit stars' values.</summary>
    public int RateValue { get; private set; }

    public void Init(Action? onComplete)
    {
        _completion = onComplete;
        foreach (var star in Stars) star.StarClicked.Subscribe(OnRateUsStarClicked);
        RateParent.SetActive(true);
        ThanksParent.SetActive(false);
        NoThanksButton.GameObject.SetActive(false);
        RateButton.GameObject.SetActive(false);

        _loveScale = LoveTheGameText.Transform.LocalScale;
        _tapScale = TapAStarText.Transform.LocalScale;
        LoveTheGameText.Transform.SetScale(0f);
        TapAStarText.Transform.SetScale(0f);
        ScaleBack(LoveTheGameText, _loveScale).OnComplete(() => ScaleBack(TapAStarText, _tapScale));

        _noThanksTimer = StartRoutine(NoThanksTimer());
    }

    private Tween ScaleBack(Text text, Vector3 scale) =>
        Tween.To(() => text.Transform.LocalScale, s => text.Transform.LocalScale = s, scale, Duration)
             .SetEase(Ease.OutBack).LinkTo(text.GameObject);

    private IEnumerator NoThanksTimer()
    {
        float wait = Manager.Hub?.ConfigController.RateUsNoThanksShowTime ?? DefaultNoThanksShowTime;
        yield return new WaitForSeconds(wait);
        NoThanksButton.GameObject.SetActive(true);
        NoThanksText.Color = new Color(255, 255, 255, 0);
        NoThanksText.Fade(1f, 0.5f);
    }

    public void OnRateUsStarClicked(int starId)
    {
        RateValue = 0;
        foreach (var star in Stars)
        {
            bool on = star.StarId <= starId;
            star.ToggleStar(on);
            if (on) RateValue += star.StarValue;
        }
        RateButton.GameObject.SetActive(true);
    }

    public void OnRateButtonClicked()
    {
        StopRoutine(_noThanksTimer);
        if (RateValue > 3)
        {
            PlayClickButtonAudio();
            Close();
            Manager.Hub?.AnalyticsController.SendClickEvent("rate_us");
            ExternalLinks.Open(StoreUrl);
            Manager.Hub?.Session.Prefs.SetInt(IsGameRatedKey, 1);
            var done = _completion;
            _completion = null;
            done?.Invoke();
            return;
        }
        RateParent.SetActive(false);
        ThanksParent.SetActive(true);
        ThanksText.Color = new Color(255, 255, 255, 0);
        ThanksText.Fade(1f, 1.5f);
        StartRoutine(CloseAfterThanks());
    }

    private IEnumerator CloseAfterThanks()
    {
        yield return new WaitForSeconds(2f);
        Close(_completion);
    }

    public void OnNoThanksButtonClicked()
    {
        StopRoutine(_noThanksTimer);
        PlayClickButtonAudio();
        Close(_completion);
    }

    protected override void OnDestroy()
    {
        foreach (var star in Stars) star.StarClicked.Unsubscribe(OnRateUsStarClicked);
    }
}
