using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// Development switch: an online-race screen without the menu in front of it. The popup runs the real search
/// (signing in first) and leads into the match, which the reference driver then races; the results page lists a made-up finished match, or a practice race.
/// </summary>
public class OnlineUIPreview : Component
{
    private static readonly (string Name, string Country, int Car)[] Racers =
    {
        ("TurboTortoise77", "de", 3), ("FlipKing", "br", 6), ("Nadia", "fr", 9), ("Kenta", "jp", 13),
        ("Rally99", "us", 10), ("Olek", "pl", 4), ("Marisol", "mx", 16),
    };

    public const float SignInSeconds = 3f;

    public OnlineUIScreen Screen { get; set; }
    public int Participants { get; set; } = 8;
    public PopupController Popups { get; set; } = null!;
    public UserController User { get; set; } = null!;
    public MatchMakingController Match { get; set; } = null!;
    public OnlineResultsPage ResultsPage { get; set; } = null!;
    /// <summary>The scene's race controller: in the match the popup led to, the reference driver drives the player's car.</summary>
    public GameplayController Race { get; set; } = null!;

    private readonly Bot _bot = new();

    protected override void Start()
    {
        // The match this switch starts comes back to a scene that shows it, not to the switch again.
        if (!Match.IsMatchUnderWay && Match.LastSettlement == null) StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        if (Screen == OnlineUIScreen.Popup)
        {
            if (!User.IsUserLoggedIn)
            {
                string id = User.GetUserId();
                if (string.IsNullOrEmpty(id) || id == UserController.UnregisteredUserId) User.Register(_ => { });
                else User.Login(_ => { });
                // Account calls retry without end; a backend out of reach gets a practice race instead.
                float giveUp = GameObject.Engine.Clock.Time + SignInSeconds;
                while (!User.IsUserLoggedIn && GameObject.Engine.Clock.Time < giveUp) yield return null;
            }
            Popups.ShowFindOpponentPopup(Participants);
            yield break;
        }
        ResultsPage.Show(MadeUpResults(Screen == OnlineUIScreen.Practice), watched => Log.Info($"Results page closed, advert watched: {watched}"));
    }

    protected override void Update()
    {
        if (Screen != OnlineUIScreen.Popup || !Race.IsOnline || Race.Car is not { } car) return;
        var screen = GameObject.Engine.Screen;
        var point = new Microsoft.Xna.Framework.Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        bool press = Race.Phase == GameplayController.RacePhase.Racing && _bot.ShouldPress(car, Race.CurrentLevel);
        GameObject.Engine.Input.SetPointer(press, point);
    }

    private OnlineResults MadeUpResults(bool practice)
    {
        var rows = new List<OnlineResultRow>();
        for (int i = 0; i < Participants - 1; i++)
            rows.Add(new OnlineResultRow(Racers[i].Name, Racers[i].Country, Racers[i].Car, 3412 + i * 187, false));
        // The player came second; the last opponent did not finish.
        rows.Insert(1, new OnlineResultRow("You", "gb", 0, 3498, true));
        if (rows.Count > 2) rows[^1] = rows[^1] with { TimeHundredths = null };
        return practice ? new OnlineResults(rows, 0, 0, IsPractice: true) : new OnlineResults(rows, 10, 35, IsPractice: false);
    }
}
