using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// Development switch: one online-race screen filled with made-up racers, to look at without a match behind
/// it. The popup finds its racers after a moment; the race puts ghost cars around the player's (they glide
/// along the road, in and out of the player's way, touching nothing); the results page lists a finished match.
/// </summary>
public class OnlineUIPreview : Component, IMatchMaking
{
    private static readonly (string Name, string Country, int Car, int Trophy)[] Racers =
    {
        ("Zoomer", "de", 3, 212), ("FlipKing", "br", 6, 340), ("Nadia", "fr", 9, 198), ("Kenta", "jp", 13, 260),
        ("Rally99", "us", 10, 305), ("Olek", "pl", 4, 187), ("Marisol", "mx", 16, 233),
    };

    private readonly List<Ghost> _ghosts = new();
    private readonly GameEvent<int> _myOrderChanged = new();
    private List<OpponentDTO>? _opponents;
    private int _myOrder;

    public OnlineUIScreen Screen { get; set; }
    public int Participants { get; set; } = 8;
    public GameplayController Race { get; set; } = null!;
    public PopupController Popups { get; set; } = null!;
    public GarageController Garage { get; set; } = null!;
    public OnlineResultsPage ResultsPage { get; set; } = null!;
    public CountryFlagController Flags { get; set; } = null!;

    private sealed record Ghost(Car Car, CarIndicator Label, float Lead, float Swing, float Phase);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // The race controller places the player's car on its first frame.
        yield return null;
        switch (Screen)
        {
            case OnlineUIScreen.Popup:
                Popups.MatchMaking = this;
                Popups.ShowFindOpponentPopup(Participants);
                break;
            case OnlineUIScreen.Race:
                SpawnGhosts();
                break;
            case OnlineUIScreen.Results:
                yield return new WaitForSeconds(0.5f);
                ResultsPage.Show(MadeUpResults(), watched => Log.Info($"Results page closed, advert watched: {watched}"));
                break;
        }
    }

    public void FindOpponents(Action<bool> callback, int participantCount, int forLevel)
    {
        _opponents = Racers.Take(participantCount - 1)
                           .Select(r => new OpponentDTO { nickname = r.Name, country = r.Country, carId = r.Car, trophy = r.Trophy })
                           .ToList();
        StartRoutine(AnswerLater(callback));
    }

    private static IEnumerator AnswerLater(Action<bool> callback)
    {
        yield return new WaitForSeconds(1.2f);
        callback(true);
    }

    public List<OpponentDTO>? GetOpponents() => _opponents;

    public void StartMatch() => Log.Info("The preview starts no match");

    private OnlineResults MadeUpResults()
    {
        var rows = new List<OnlineResultRow>();
        for (int i = 0; i < Participants - 1; i++)
            rows.Add(new OnlineResultRow(Racers[i].Name, Racers[i].Country, Racers[i].Car, 3412 + i * 187, false));
        // The player came second; the last opponent did not finish.
        rows.Insert(1, new OnlineResultRow("You", "gb", 0, 3498, true));
        if (rows.Count > 2) rows[^1] = rows[^1] with { TimeHundredths = null };
        return new OnlineResults(rows, 10, 95, IsPractice: false);
    }

    private void SpawnGhosts()
    {
        var me = Race.Car;
        if (me == null) return;
        for (int i = 0; i < Participants - 1; i++)
        {
            var r = Racers[i];
            var car = Garage.GetCarFromId(r.Car).Instantiate(me.Transform.Position + new Vector3(2f + i, 2f, 0f));
            car.InitOpponent(null, i + 1, me);
            car.Body.IsKinematic = true;
            var colliders = new List<Collider2D>();
            car.GameObject.GetComponentsInChildren(colliders);
            foreach (var c in colliders) c.Enabled = false;
            var label = CarIndicator.Build(Flags);
            label.Init(car, me, r.Name, r.Country);
            _ghosts.Add(new Ghost(car, label, -6f + 2.2f * i, 2.5f + 0.4f * i, i * 1.7f));
        }
        Race.GameplayUI.LivePosition.Bind(_myOrderChanged, Participants, Participants);
    }

    protected override void Update()
    {
        if (_ghosts.Count == 0 || Race.Car is not { } me || Race.CurrentLevel is not { } level) return;
        float t = GameObject.Engine.Clock.Time;
        float myX = me.Body.Position.X;
        int ahead = 0;
        foreach (var g in _ghosts)
        {
            float x = myX + g.Lead + g.Swing * MathF.Sin(t * 0.35f + g.Phase);
            float ground = level.Track.SurfaceBelow(x, me.Body.Position.Y + 6f) ?? me.Body.Position.Y;
            g.Car.Body.Position = new Vector2(x, ground + 0.45f);
            g.Car.Body.Rotation = level.Track.SlopeAt(x, me.Body.Position.Y + 6f);
            if (x > myX) ahead++;
        }
        if (ahead + 1 == _myOrder) return;
        _myOrder = ahead + 1;
        _myOrderChanged.Invoke(_myOrder);
    }
}
