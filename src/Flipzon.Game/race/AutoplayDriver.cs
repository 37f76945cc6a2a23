using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Ads;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// --autoplay N: the reference driver plays N levels through the real screens, pressing the pointer the way a
/// player's finger would: it looks at the menu, taps to play, drives, waits for the end page and closes it,
/// declines any popup, and prints one line per level. Then the game quits.
/// With --autoplay-ads it takes the end page's rewarded offer and watches the advert to the end (watch), closes it
/// early (skip), or declines the offer (decline, as without the flag). An interstitial that the page's close button
/// brings up is closed; the page closes with it.
/// </summary>
public class AutoplayDriver : Component
{
    public const float FirstLookSeconds = 3f;
    public const float NextLookSeconds = 0.8f;
    public const float PageLookSeconds = 0.6f;
    /// <summary>Frames a tap is held: long enough for a host that polls once per frame.</summary>
    public const int TapFrames = 4;

    /// <summary>How long a skipping driver lets a rewarded advert run before closing it.</summary>
    public const float EarlyCloseSeconds = 0.5f;

    private enum Phase { WaitMenu, Racing, Ending, Done }

    private Phase _phase = Phase.WaitMenu;
    private float _waitUntil = -1f;
    private int _tapFramesLeft;
    private Vector2 _tapPoint;
    private int _played;
    private int _levelAtTap;
    private readonly Bot _bot = new();
    private bool _offerTaken;

    public int Levels { get; set; }
    public AutoplayAdsMode? AdsMode { get; set; }
    /// <summary>Where the lines go; stdout unless a test listens.</summary>
    public Action<string> Output { get; set; } = Console.WriteLine;

    /// <summary>The game driven; its hub is the one running now, across restarts.</summary>
    public GameSession Session { get; set; } = null!;

    private PopupController? Popups => Session.Hub?.PopupController;

    public static AutoplayDriver Install(GameSession session, int levels, AutoplayAdsMode? adsMode = null)
    {
        var go = new GameObject("AutoplayDriver");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AutoplayDriver>(d =>
        {
            d.Session = session;
            d.Levels = levels;
            d.AdsMode = adsMode;
        });
    }

    private GameEngine Engine => GameObject.Engine;

    protected override void Update()
    {
        if (_tapFramesLeft > 0)
        {
            if (--_tapFramesLeft == 0) Engine.Input.SetPointer(false, _tapPoint);
            return;
        }
        var race = FindRace();
        if (race == null) return;
        if (Engine.System<LocalAdNetwork>().Showing is { } advert)
        {
            HandleAdvert(race, advert);
            return;
        }
        switch (_phase)
        {
            case Phase.WaitMenu: WaitMenu(race); break;
            case Phase.Racing: Drive(race); break;
            case Phase.Ending: Finish(race); break;
            case Phase.Done: if (!race.EndGamePage.IsShown) Engine.RequestQuit(); break;
        }
    }

    private void HandleAdvert(GameplayController race, AdOverlay advert)
    {
        if (advert.Kind == AdKind.Interstitial)
        {
            if (!Look()) return;
            Tap(advert.CloseButton.GetComponent<UIRect>()!.ScreenRect.Center);
            return;
        }
        bool closeNow = AdsMode == AutoplayAdsMode.Skip ? advert.Elapsed >= EarlyCloseSeconds || advert.IsWatched : advert.IsWatched;
        if (!closeNow || !Look()) return;
        // The page closes with the advert, so its line is written now, reward settled or not.
        if (_phase == Phase.Ending) LevelDone(race, race.EndGamePage);
        Tap(advert.CloseButton.GetComponent<UIRect>()!.ScreenRect.Center);
    }

    private GameplayController? FindRace()
    {
        var obj = Engine.Scenes.ActiveScene.Find("GameplayController");
        var race = obj?.GetComponent<GameplayController>();
        return race != null && race.Car != null ? race : null;
    }

    private void WaitMenu(GameplayController race)
    {
        // A notice at start (a profile that had to be replaced) is read and closed, as a player would.
        if (Popups?.ActivePopup is NoticePopup notice)
        {
            if (!notice.IsHiding && notice.GameObject.GetComponentInChildren<Button>() is { } ok) TapAfterLook(ok);
            return;
        }
        var menu = race.MenuUI;
        bool menuUp = !race.IsLevelStarted && menu.MenuUICanvas.Enabled && menu.TapToPlayParent.ActiveInHierarchy
                      && !race.EndGamePage.IsShown && !IsPopupUp();
        if (!menuUp) { _waitUntil = -1f; return; }
        if (_waitUntil < 0f) _waitUntil = Engine.Clock.Time + (_played == 0 ? FirstLookSeconds : NextLookSeconds);
        if (Engine.Clock.Time < _waitUntil) return;
        _waitUntil = -1f;
        _levelAtTap = race.UserController.GetLevel();
        var screen = Engine.Screen;
        Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.62f));
        _phase = Phase.Racing;
    }

    private void Drive(GameplayController race)
    {
        var car = race.Car!;
        if (!race.IsLevelStarted) return;
        var screen = Engine.Screen;
        var point = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        if (race.EndGamePage.IsShown || IsPopupUp())
        {
            Engine.Input.SetPointer(false, point);
            _phase = Phase.Ending;
            return;
        }
        Engine.Input.SetPointer(_bot.ShouldPress(car, race.CurrentLevel), point);
    }

    private bool IsPopupUp() => Popups?.IsPopupActive() ?? false;

    private void Finish(GameplayController race)
    {
        var popups = Popups;
        if (popups?.ActivePopup is RateUsPopup rateUs)
        {
            if (rateUs.NoThanksButton.GameObject.ActiveInHierarchy && !rateUs.IsHiding) TapAfterLook(rateUs.NoThanksButton);
            return;
        }
        if (popups?.ActivePopup is { } other)
        {
            var close = other.GameObject.GetComponentInChildren<Button>();
            if (close != null && !other.IsHiding) TapAfterLook(close);
            return;
        }
        var page = race.EndGamePage;
        if (!page.IsShown) return;
        if (TakeOffer(page)) return;
        if (!page.NoThanksButton.GameObject.ActiveInHierarchy || page.NoThanksGroup.Alpha < 0.99f) return;
        if (!Look()) return;
        LevelDone(race, page);
        Tap(page.NoThanksButton.GetComponent<UIRect>()!.ScreenRect.Center);
    }

    /// <summary>Presses the page's rewarded offer once, when the mode says to take it. True while busy with it.</summary>
    private bool TakeOffer(EndGamePage page)
    {
        if (_offerTaken || AdsMode is not (AutoplayAdsMode.Watch or AutoplayAdsMode.Skip)) return false;
        var offer = page.IsLevelPassed ? page.MultipleRewardButton : page.SkipLevelButton;
        if (!offer.GameObject.ActiveInHierarchy || offer.Transform.LocalScale.X < 0.99f) return false;
        if (!Look()) return true;
        _offerTaken = true;
        Tap(offer.GetComponent<UIRect>()!.ScreenRect.Center);
        return true;
    }

    private void LevelDone(GameplayController race, EndGamePage page)
    {
        Report(race, page);
        _played++;
        _offerTaken = false;
        _phase = _played >= Levels ? Phase.Done : Phase.WaitMenu;
    }

    private void TapAfterLook(Button button)
    {
        if (Look()) Tap(button.GetComponent<UIRect>()!.ScreenRect.Center);
    }

    /// <summary>True once a short look at the current screen is over; the next look starts afresh.</summary>
    private bool Look()
    {
        if (_waitUntil < 0f) _waitUntil = Engine.Clock.Time + PageLookSeconds;
        if (Engine.Clock.Time < _waitUntil) return false;
        _waitUntil = -1f;
        return true;
    }

    private void Report(GameplayController race, EndGamePage page)
    {
        var inv = CultureInfo.InvariantCulture;
        Output(string.Format(inv, "level={0} result={1} gold={2} flips={3} reward={4} seconds={5:F2}",
            _levelAtTap, page.IsLevelPassed ? "passed" : "failed", race.TotalGoldPicked, race.CarRotateCount,
            PaidGold(page), race.RaceSeconds));
    }

    /// <summary>What the page pays: the reward, twice over once the doubling advert has been watched.</summary>
    private static int PaidGold(EndGamePage page)
    {
        if (!page.IsLevelPassed) return 0;
        return page.IsVideoWatched ? 2 * page.RewardGold : page.RewardGold;
    }

    private void Tap(Vector2 point)
    {
        _tapPoint = point;
        Engine.Input.SetPointer(true, point);
        _tapFramesLeft = TapFrames;
    }
}
