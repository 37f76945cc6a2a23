using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// --autoplay-online N --participants P: the reference driver plays N online matches through the match flow
/// against the configured backend: it waits for the login, asks for a match of P racers, races the match with
/// the pointer as a player would, waits for the settlement and prints one line per match. Once every result has
/// been confirmed by the backend the game quits.
/// </summary>
public class OnlineAutoplayDriver : Component
{
    public const float LookSeconds = 0.8f;

    private enum Phase { Login, Find, Waiting, Racing, Settling, Flushing, Done }

    private Phase _phase = Phase.Login;
    private bool _loginAsked;
    private float _waitUntil = -1f;
    private int _played;
    private readonly Bot _bot = new();

    private UserController _user = null!;
    private MatchMakingController _match = null!;
    private SyncController _sync = null!;
    private GiftController _gifts = null!;

    public int Matches { get; set; }
    public int Participants { get; set; } = 4;
    public Action<string> Output { get; set; } = Console.WriteLine;
    /// <summary>Every line printed so far.</summary>
    public List<string> Lines { get; } = new();

    public static OnlineAutoplayDriver Install(GameEngine engine, ControllerManager hub, int matches, int participants)
    {
        var go = new GameObject("OnlineAutoplayDriver");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<OnlineAutoplayDriver>(d =>
        {
            d.Matches = matches;
            d.Participants = participants;
            d._user = hub.UserController;
            d._match = hub.MatchMakingController;
            d._sync = hub.SyncController;
            d._gifts = hub.GiftController;
        });
    }

    private GameEngine Engine => GameObject.Engine;

    protected override void Update()
    {
        switch (_phase)
        {
            case Phase.Login: Login(); break;
            case Phase.Find: Find(); break;
            case Phase.Racing: Drive(); break;
            case Phase.Settling: Settle(); break;
            case Phase.Flushing: Flush(); break;
        }
    }

    private void Login()
    {
        if (_user.IsUserLoggedIn)
        {
            _phase = Phase.Find;
            return;
        }
        if (_loginAsked) return;
        _loginAsked = true;
        string id = _user.GetUserId();
        if (string.IsNullOrEmpty(id) || id == UserController.UnregisteredUserId) _user.Register(_ => { });
        else _user.Login(_ => { });
    }

    private bool Look()
    {
        if (_waitUntil < 0f) _waitUntil = Engine.Clock.Time + LookSeconds;
        if (Engine.Clock.Time < _waitUntil) return false;
        _waitUntil = -1f;
        return true;
    }

    private void Find()
    {
        if (FindRace() is { IsOnline: true } || !Look()) return;
        _phase = Phase.Waiting;
        _match.FindOpponents(found =>
        {
            if (!found)
            {
                // Nobody to race: ask again after a look.
                _phase = Phase.Find;
                return;
            }
            _phase = Phase.Racing;
            _match.StartMatch();
        }, Participants, -1);
    }

    private GameplayController? FindRace()
    {
        var obj = Engine.Scenes.ActiveScene.Find("GameplayController");
        return obj?.GetComponent<GameplayController>();
    }

    private void Drive()
    {
        var race = FindRace();
        if (race == null || !race.IsOnline || race.Car == null) return;
        var screen = Screen.Of(Engine);
        var point = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        if (race.Phase != GameplayController.RacePhase.Racing)
        {
            Engine.Input.SetPointer(false, point);
            if (race.Outcome != null) _phase = Phase.Settling;
            return;
        }
        Engine.Input.SetPointer(_bot.ShouldPress(race.Car, race.CurrentLevel), point);
    }

    private void Settle()
    {
        if (_match.IsMatchUnderWay || _match.LastSettlement is not { } s) return;
        _played++;
        Report(s);
        _phase = _played >= Matches ? Phase.Flushing : Phase.Find;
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
}
