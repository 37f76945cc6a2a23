using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// --autoplay-online N --participants P: the reference driver plays N online matches through the real flow,
/// pressing the pointer as a player's finger would: from the level game's online button into the menu scene,
/// the play button for P racers, any prompt on the way closed, the find-opponent popup, the race, the results
/// page's continue button and back to the menu. It prints one line per match and, once the backend has
/// confirmed every result, quits.
/// </summary>
public class OnlineAutoplayDriver : Component
{
    public const float LookSeconds = 0.8f;
    /// <summary>Frames a tap is held: long enough for a host that polls once per frame.</summary>
    public const int TapFrames = 4;
    /// <summary>Start hesitations the driver picks from: 6, 12 ... steps, far enough apart that two runs differ.</summary>
    public const int HoldOffChoices = 25;
    public const int HoldOffStep = 6;
    /// <summary>
    /// A lift off the throttle soon after setting off, still on the flat start. The generated opponents drive the same
    /// bot, and a top one sets off at once without a pause: without this lift the driver could hand in that very
    /// run, which the backend rightly refuses as a copy of a run it served.
    /// </summary>
    public const int LiftSteps = 12;
    /// <summary>
    /// Styles still meet: two accounts whose styles hash alike drive nearly the same run, and the backend refuses the
    /// second as a copy of the first it served (every sampled point within half a unit). So once off the start, a
    /// driver on the ground this close to a served car lifts again to fall behind it, then looks again after a while.
    /// </summary>
    public const float ShadowDistance = 0.5f;
    public const int ShadowCooldownSteps = 50;
    public const int MaxExtraLifts = 6;

    private enum Phase { ToMenu, Menu, Racing, Results, Board, Flushing, Done }

    private Phase _phase = Phase.ToMenu;
    private bool _loginAsked;
    private float _waitUntil = -1f;
    private int _tapFramesLeft;
    private Vector2 _tapPoint;
    private int _played;
    private Bot _bot = new();
    private int _holdOffSteps;
    private int _liftAt;
    private int _extraLiftUntil = -ShadowCooldownSteps;
    private int _extraLifts;

    private ControllerManager _hub = null!;
    private UserController _user = null!;
    private MatchMakingController _match = null!;
    private SyncController _sync = null!;
    private GiftController _gifts = null!;
    private LeaderboardController _boards = null!;
    private TournamentController _tournament = null!;
    private bool _boardAsked;
    private int _settledTrophy, _boardTries;
    private const int MaxBoardTries = 5;

    public int Matches { get; set; }
    public int Participants { get; set; } = 4;
    public Action<string> Output { get; set; } = Console.WriteLine;
    /// <summary>Every line printed so far.</summary>
    public List<string> Lines { get; } = new();
    /// <summary>The board line printed after each match's line.</summary>
    public List<string> BoardLines { get; } = new();

    public static OnlineAutoplayDriver Install(GameEngine engine, ControllerManager hub, int matches, int participants)
    {
        var go = new GameObject("OnlineAutoplayDriver");
        GameObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<OnlineAutoplayDriver>(d =>
        {
            d.Matches = matches;
            d.Participants = participants;
            d._hub = hub;
            d._user = hub.UserController;
            d._match = hub.MatchMakingController;
            d._sync = hub.SyncController;
            d._gifts = hub.GiftController;
            d._tournament = hub.TournamentController;
        });
        // The driver's own boards: it outlives the scenes, as the menu's boards do not.
        driver._boards = go.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = hub.NetworkController;
            l.UserController = hub.UserController;
            l.Sync = hub.SyncController;
        });
        return driver;
    }

    private GameEngine Engine => GameObject.Engine;
    private Scene Active => Engine.Scenes.ActiveScene;

    protected override void Update()
    {
        if (_tapFramesLeft > 0)
        {
            if (--_tapFramesLeft == 0) Engine.Input.SetPointer(false, _tapPoint);
            return;
        }
        if (_hub.SceneLoadingController.DarkImage.GameObject.ActiveSelf) return;
        switch (_phase)
        {
            case Phase.ToMenu: ToMenu(); break;
            case Phase.Menu: Menu(); break;
            case Phase.Racing: Drive(); break;
            case Phase.Results: Results(); break;
            case Phase.Board: Board(); break;
            case Phase.Flushing: Flush(); break;
        }
    }

    /// <summary>In the level game: the menu's online button.</summary>
    private void ToMenu()
    {
        if (Active.Name == SceneNames.MenuScene)
        {
            _phase = Phase.Menu;
            return;
        }
        var race = FindRace();
        if (race == null || race.IsOnline || race.IsLevelStarted || race.MenuUI.OnlineButton is not { } online) return;
        if (!online.GameObject.ActiveInHierarchy || !Look()) return;
        Tap(online);
    }

    /// <summary>In the menu scene: signed in, then the play button; prompts on the way are closed.</summary>
    private void Menu()
    {
        if (Active.Name == SceneNames.GameplayScene && FindRace() is { IsOnline: true })
        {
            _phase = Phase.Racing;
            uint style = Style(_user.GetUserId(), _played);
            _bot = new Bot { GoForFlips = (style & 1) == 0 };
            _holdOffSteps = ((int)(style >> 1 & 0xffff) % HoldOffChoices + 1) * HoldOffStep;
            _liftAt = _holdOffSteps + 20 + (int)(style >> 17 & 0x1f);
            _extraLiftUntil = -ShadowCooldownSteps;
            _extraLifts = 0;
            return;
        }
        if (Active.Name != SceneNames.MenuScene) return;
        if (!_user.IsUserLoggedIn)
        {
            SignIn();
            return;
        }
        var popups = _hub.PopupController;
        if (popups.ActivePopup is { } popup)
        {
            if (popup is Online.FindOpponentPopup || popup.IsHiding) return;
            if (FindButton(popup.GameObject, "CloseButton") is { } close && Look()) Tap(close);
            return;
        }
        if (Active.Find("PlayButton" + Participants)?.GetComponent<Button>() is { } play && play.GameObject.ActiveInHierarchy && Look())
            Tap(play);
    }

    // Until the menu signs the player in itself on entering.
    private void SignIn()
    {
        if (_loginAsked) return;
        _loginAsked = true;
        string id = _user.GetUserId();
        if (string.IsNullOrEmpty(id) || id == UserController.UnregisteredUserId) _user.Register(_ => { });
        else _user.Login(_ => { });
    }

    private GameplayController? FindRace() => Active.Find("GameplayController")?.GetComponent<GameplayController>();

    private void Drive()
    {
        var race = FindRace();
        if (race == null || race.Car == null) return;
        var screen = Engine.Screen;
        var point = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        if (race.Phase != GameplayController.RacePhase.Racing)
        {
            Engine.Input.SetPointer(false, point);
            if (race.Outcome != null) _phase = Phase.Results;
            return;
        }
        bool press = _bot.ShouldPress(race.Car, race.CurrentLevel);
        int steps = race.Car.FixedFrameCount - race.Car.StartFrame;
        int liftEnd = _liftAt + LiftSteps;
        if (steps >= liftEnd && steps >= _extraLiftUntil + ShadowCooldownSteps && _extraLifts < MaxExtraLifts
            && race.Car.TouchGroundCount >= 2 && ShadowsAServedCar(race))
        {
            _extraLiftUntil = steps + LiftSteps;
            _extraLifts++;
            Flipzon.Engine.Diagnostics.Log.Info($"Online driver: on a served car's track at step {steps}; lifting to fall behind it");
        }
        if (steps < _holdOffSteps || (steps >= _liftAt && steps < liftEnd) || steps < _extraLiftUntil) press = false;
        Engine.Input.SetPointer(press, point);
    }

    private static bool ShadowsAServedCar(GameplayController race)
    {
        var mine = race.Car!.Body.Position;
        foreach (var other in race.Opponents)
            if (Vector2.DistanceSquared(other.Body.Position, mine) < ShadowDistance * ShadowDistance) return true;
        return false;
    }

    /// <summary>
    /// A driving style of its own for every account and match (a start hesitation, flips or none), so two players
    /// driven by this driver hardly ever hand in the same run: the backend refuses a copy of a run it served.
    /// </summary>
    public static uint Style(string userId, int match)
    {
        uint h = 2166136261;
        foreach (char c in userId) h = (h ^ c) * 16777619;
        h = (h ^ (uint)match) * 16777619;
        return h ^ (h >> 15);
    }

    /// <summary>The results page's continue button, then the line once the match is settled.</summary>
    private void Results()
    {
        if (!_match.IsMatchUnderWay && _match.LastSettlement is { } s)
        {
            _played++;
            Report(s);
            _phase = Phase.Board;
            _boardAsked = false;
            return;
        }
        var page = FindRace()?.ResultsPage;
        if (page == null || !page.IsShown || page.CanvasGroup.Alpha < 0.99f) return;
        if (page.ContinueButton.GameObject.ActiveInHierarchy && Look()) Tap(page.ContinueButton);
    }

    /// <summary>
    /// Once the backend has the match, the boards as the game merges them, in one line. The main page keeps one
    /// reply slot: a page the menu asked for before the match reached the server can answer this request, so a
    /// reply whose trophies are not the settled ones is asked again.
    /// </summary>
    private void Board()
    {
        if (_sync.StoredResults.Count > 0 || _sync.State == SyncController.SyncState.Sending) return;
        if (!_boardAsked)
        {
            _boardAsked = true;
            _settledTrophy = _user.GetUserTrophy();
            _boardTries = 0;
            AskBoards();
            return;
        }
        if (!_boards.CurrentLeaderboardAvailable) return;
        if (_user.GetUserTrophy() != _settledTrophy && ++_boardTries < MaxBoardTries)
        {
            _user.SetUserTrophy(_settledTrophy);
            AskBoards();
            return;
        }
        var line = _boards.BoardLine(_tournament.MyPoint);
        BoardLines.Add(line);
        Output(line);
        _phase = _played >= Matches ? Phase.Flushing : Phase.Menu;
    }

    private void AskBoards()
    {
        _boards.ClearLeaderboard();
        _boards.GetCurrentLeaderboard();
    }

    private void Report(MatchSettlement s)
    {
        var line = string.Format(CultureInfo.InvariantCulture,
            "match={0} level={1} order={2} participants={3} trophies={4} gold={5} reward={6} crowns={7}",
            _played, _match.LevelInfo.id, s.Order, s.Participants, _user.GetUserTrophy(), _user.GetGold(), s.Gold,
            _gifts.CrownLevel);
        Lines.Add(line);
        Output(line);
    }

    private void Flush()
    {
        if (_sync.StoredResults.Count > 0 || _sync.State == SyncController.SyncState.Sending) return;
        _phase = Phase.Done;
        Engine.RequestQuit();
    }

    /// <summary>True once a short look at the current screen is over; the next look starts afresh.</summary>
    private bool Look()
    {
        if (_waitUntil < 0f) _waitUntil = Engine.Clock.Time + LookSeconds;
        if (Engine.Clock.Time < _waitUntil) return false;
        _waitUntil = -1f;
        return true;
    }

    private void Tap(Component button)
    {
        _tapPoint = button.GetComponent<UIRect>()!.ScreenRect.Center;
        Engine.Input.SetPointer(true, _tapPoint);
        _tapFramesLeft = TapFrames;
    }

    private static Button? FindButton(GameObject root, string name)
    {
        if (root.Name == name && root.GetComponent<Button>() is { } b) return b;
        foreach (var child in root.Transform.Children)
            if (FindButton(child.GameObject, name) is { } found) return found;
        return null;
    }
}
