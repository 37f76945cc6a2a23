using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Services;

namespace Flipzon.Game.Race;

/// <summary>
/// The page after every level. A pass pays (gold + flips) x 10 + 40 at once and may offer an advert that doubles
/// it; a wreck may offer an advert that skips the level, for 5 seconds. The close button reads "CONTINUE" when
/// nothing is offered, else "NO THANKS" and appears after 2 seconds. Closing reloads the level (the caller's continuation).
/// The pass reward is credited by the race together with the level; the page shows it and pays the doubling.
/// One press of the close button shows at most one interstitial, and the page closes when that advert does.
/// </summary>
public class EndGamePage : Component
{
    public const string PassedTitle = "LEVEL COMPLETED!";
    public const string FailedTitle = "LEVEL FAILED!";
    public const string NoThanksLabel = "NO THANKS";
    public const string ContinueLabel = "CONTINUE";
    public const float SkipOfferSeconds = 5f;
    public const float CloseButtonDelay = 2f;

    private bool _isLevelPassed;
    private int _time;
    private int _carId;
    private bool _isRewardedClicked;
    private bool _isVideoWatched;
    private bool _isClosing;
    private Action? _onComplete;
    private IAdvertisements? _subscribedAds;
    private UserController? _userController;

    public Canvas Canvas { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public Text DeltaGoldText { get; set; } = null!;
    public Text LevelText { get; set; } = null!;
    public GameObject GoldParent { get; set; } = null!;
    /// <summary>Decoration of a failed page, under the countdown; optional.</summary>
    public GameObject? FailedMark { get; set; }
    public GameObject CounterParent { get; set; } = null!;
    public Image RewardedCounterFill { get; set; } = null!;
    public Text CounterText { get; set; } = null!;
    public Button SkipLevelButton { get; set; } = null!;
    public Button MultipleRewardButton { get; set; } = null!;
    /// <summary>The close control; its label reads "CONTINUE" or "NO THANKS".</summary>
    public Button NoThanksButton { get; set; } = null!;
    public Text NoThanksText { get; set; } = null!;
    /// <summary>Fades the close control in.</summary>
    public CanvasGroup NoThanksGroup { get; set; } = null!;

    /// <summary>The adverts; the hub's advertisement component unless a test puts its own here.</summary>
    public IAdvertisements? Advertisements { get; set; }
    public UserController? UserController { get; set; }

    public int RewardGold { get; private set; }
    /// <summary>What the reward was made of this showing: gold pieces picked and flips.</summary>
    public int GoldPicked { get; private set; }
    public int Flips { get; private set; }
    public bool IsShown => GameObject.ActiveSelf;
    public bool IsLevelPassed => _isLevelPassed;
    public int RaceTime => _time;
    public int CarId => _carId;

    public static int Reward(int goldPickedCount, int carRotateCount) => (goldPickedCount + carRotateCount) * 10 + 40;

    /// <summary>The rewarded advert of this showing granted its reward.</summary>
    public bool IsVideoWatched => _isVideoWatched;

    private IAdvertisements Ads => Advertisements ?? NoAdvertisements.Instance;

    public void ShowEndGamePage(bool isLevelPassed, int level, int time, int goldPickedCount, int carRotateCount, int carId,
                                Action onComplete)
    {
        _userController = UserController;
        _isRewardedClicked = false;
        _isVideoWatched = false;
        _isClosing = false;
        _isLevelPassed = isLevelPassed;
        _time = time;
        _carId = carId;
        _onComplete = onComplete;

        Canvas.Enabled = true;
        CanvasGroup.Interactable = true;
        CanvasGroup.Alpha = 0f;
        GameObject.SetActive(true);
        CanvasGroup.Fade(1f, 1f);

        if (_userController != null) _userController.PlayedGameInSession += 1;
        RewardGold = Reward(goldPickedCount, carRotateCount);
        GoldPicked = goldPickedCount;
        Flips = carRotateCount;

        CounterParent.Transform.SetScale(1f);
        SkipLevelButton.Transform.SetScale(1f);
        MultipleRewardButton.Transform.SetScale(1f);

        FailedMark?.SetActive(!isLevelPassed);
        if (isLevelPassed) ShowPassed();
        else ShowFailed();
    }

    private void ShowPassed()
    {
        LevelText.Value = PassedTitle;
        GoldParent.SetActive(true);
        DeltaGoldText.Value = RewardGold.ToString();
        CounterParent.SetActive(false);
        SkipLevelButton.GameObject.SetActive(false);
        if (Ads.IsRewardedVideoLoaded())
        {
            MultipleRewardButton.GameObject.SetActive(true);
            OfferWithDelayedClose();
        }
        else
        {
            MultipleRewardButton.GameObject.SetActive(false);
            ShowCloseNow();
        }
    }

    private void ShowFailed()
    {
        LevelText.Value = FailedTitle;
        GoldParent.SetActive(false);
        MultipleRewardButton.GameObject.SetActive(false);
        if (Ads.IsRewardedVideoLoaded())
        {
            SkipLevelButton.GameObject.SetActive(true);
            RewardedCounterFill.FillAmount = 1f;
            CounterText.Value = "5";
            CounterParent.SetActive(true);
            OfferWithDelayedClose();
            StartRoutine(SkipCountdown());
        }
        else
        {
            // No offer, so no countdown: a ring standing still beside "CONTINUE" reads as a frozen game.
            CounterParent.SetActive(false);
            SkipLevelButton.GameObject.SetActive(false);
            ShowCloseNow();
        }
    }

    private void OfferWithDelayedClose()
    {
        SetCloseLabel(NoThanksLabel);
        NoThanksButton.GameObject.SetActive(false);
        StartRoutine(CloseButtonTimer());
    }

    private void ShowCloseNow()
    {
        SetCloseLabel(ContinueLabel);
        NoThanksButton.GameObject.SetActive(true);
        NoThanksGroup.Alpha = 1f;
    }

    private void SetCloseLabel(string label)
    {
        NoThanksText.Value = label;
        // "CONTINUE" is the page's main action and gets a full button; "NO THANKS" stays a quiet text under the offer.
        var face = NoThanksButton.GetComponent<Image>();
        if (face == null) return;
        bool full = label == ContinueLabel;
        face.Color = full ? UIPalette.Green : Microsoft.Xna.Framework.Color.Transparent;
        face.ShadowColor = full ? UIPalette.GreenDark : Microsoft.Xna.Framework.Color.Transparent;
        face.BorderWidth = full ? 2f : 0f;
    }

    private IEnumerator CloseButtonTimer()
    {
        yield return new WaitForSeconds(CloseButtonDelay);
        NoThanksGroup.Alpha = 0f;
        NoThanksButton.GameObject.SetActive(true);
        NoThanksGroup.Fade(1f, 1f, Ease.OutQuad);
    }

    private IEnumerator SkipCountdown()
    {
        float start = GameObject.Engine.Clock.Time;
        while (true)
        {
            float e = GameObject.Engine.Clock.Time - start;
            float fill = (SkipOfferSeconds - e) / SkipOfferSeconds;
            if (fill <= 0f) break;
            RewardedCounterFill.FillAmount = fill;
            CounterText.Value = CountdownNumber(e).ToString();
            yield return null;
        }
        Shrink(CounterParent);
        Shrink(SkipLevelButton.GameObject);
    }

    /// <summary>5 during the first second of the offer, 4 during the second, ... 1 during the fifth.</summary>
    public static int CountdownNumber(float elapsed) => elapsed > 0f ? (int)(6f - elapsed) : 5;

    private static void Shrink(GameObject obj) =>
        obj.Transform.ScaleTo(0f, 0.2f, Ease.OutQuad).OnComplete(() => obj.SetActive(false));

    public void OnSkipLevelButtonClicked() => OnRewardedVideoClicked();
    public void OnMoreGoldButtonClicked() => OnRewardedVideoClicked();

    public void OnRewardedVideoClicked()
    {
        if (_isRewardedClicked) return;
        _isRewardedClicked = true;
        _subscribedAds = Ads;
        _subscribedAds.OnRewardedAdClosed.Subscribe(OnAdClosed);
        _subscribedAds.OnRewardedAdRewarded.Subscribe(OnAdRewarded);
        _subscribedAds.ShowRewardedVideo();
    }

    private void OnAdRewarded()
    {
        _subscribedAds?.OnRewardedAdRewarded.Unsubscribe(OnAdRewarded);
        _isVideoWatched = true;
        DeltaGoldText.Value = "+" + (2 * RewardGold);
    }

    private void OnAdClosed()
    {
        _subscribedAds?.OnRewardedAdClosed.Unsubscribe(OnAdClosed);
        _subscribedAds?.OnRewardedAdRewarded.Unsubscribe(OnAdRewarded);
        MultipleRewardButton.GameObject.SetActive(false);
        SkipLevelButton.GameObject.SetActive(false);
        if (_isLevelPassed)
        {
            if (_isVideoWatched)
            {
                DeltaGoldText.Value = (2 * RewardGold).ToString();
                // The page promised twice the reward: the second half is paid with the advert, on disk at once.
                _userController?.CreditGold(RewardGold);
            }
        }
        else if (_isVideoWatched)
        {
            _userController?.SetLevel(_userController.GetLevel() + 1);
        }
        ClosePopup();
    }

    public void OnNextButtonClicked()
    {
        if (_isClosing || !IsShown) return;
        _isClosing = true;
        if (Ads.IsInterstitialLoaded())
        {
            _subscribedAds = Ads;
            _subscribedAds.OnInterstitialAdClosed.Subscribe(OnInterstitialClosed);
            Ads.ShowInterstitial();
            return;
        }
        ClosePopup();
    }

    private void OnInterstitialClosed()
    {
        _subscribedAds?.OnInterstitialAdClosed.Unsubscribe(OnInterstitialClosed);
        ClosePopup();
    }

    public void ClosePopup()
    {
        Canvas.Enabled = false;
        CanvasGroup.Interactable = false;
        CanvasGroup.Alpha = 0f;
        GameObject.SetActive(false);
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    protected override void OnDestroy()
    {
        _subscribedAds?.OnInterstitialAdClosed.Unsubscribe(OnInterstitialClosed);
        _subscribedAds?.OnRewardedAdClosed.Unsubscribe(OnAdClosed);
        _subscribedAds?.OnRewardedAdRewarded.Unsubscribe(OnAdRewarded);
    }
}
