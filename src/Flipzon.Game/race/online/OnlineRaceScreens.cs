using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;

namespace Flipzon.Game.Race.Online;

/// <summary>Where an opponent stands when the results are drawn up: its finishing time if it crossed, how far it got.</summary>
public readonly record struct OpponentStanding(OpponentDTO Info, int? Hundredths, float Progress);

/// <summary>
/// The online race's screens in "GameplayScene": a name label over every opponent and the live place on the HUD
/// once the match race has its cars, then the results page when the player's race is over.
/// </summary>
public class OnlineRaceScreens : Component
{
    private readonly List<CarIndicator> _labels = new();
    private bool _labelled;

    public GameplayController Race { get; set; } = null!;
    public MatchMakingController Match { get; set; } = null!;
    public UserController User { get; set; } = null!;
    public OnlineResultsPage ResultsPage { get; set; } = null!;
    public CountryFlagController Flags { get; set; } = null!;

    public IReadOnlyList<CarIndicator> Labels => _labels;

    protected override void Awake() => Race.ShowOnlineResults = ShowResults;

    protected override void Update()
    {
        // The race controller spawns the match's cars when it starts; label them once they are there.
        if (_labelled || !Race.IsOnline || Race.Car is not { } me) return;
        _labelled = true;
        var cars = Race.Opponents;
        var info = Race.OpponentInfo;
        for (int i = 0; i < cars.Count; i++)
        {
            var label = CarIndicator.Build(Flags);
            label.Init(cars[i], me, info[i].nickname, info[i].country);
            _labels.Add(label);
        }
        Race.GameplayUI.LivePosition.Bind(Race, cars.Count + 1);
    }

    private void ShowResults(GameplayController race, MatchOutcome outcome, Action<bool> done)
    {
        var standings = new OpponentStanding[race.Opponents.Count];
        for (int i = 0; i < standings.Length; i++)
            standings[i] = new OpponentStanding(race.OpponentInfo[i], race.OpponentTime(i), race.Opponents[i].Body.Position.X);
        string nickname = User.GetNickname();
        var me = new OnlineResultRow(string.IsNullOrWhiteSpace(nickname) ? FindOpponentPopup.MyDefaultName : nickname,
                                     User.GetCountryCode(), outcome.CarId, outcome.Finished ? outcome.Hundredths : null, true);
        var rows = FinishingOrder(outcome.Order, me, standings);
        var s = Match.Preview(outcome.Order, outcome.Participants);
        race.GameplayUI.LivePosition.Unbind();
        ResultsPage.Show(new OnlineResults(rows, s.DeltaTrophy, s.Gold, s.IsPractice), done);
    }

    /// <summary>
    /// The racers top to bottom: the player at <paramref name="myOrder"/>; above, the opponents that crossed first;
    /// below, the rest, those that crossed by their time, then those still driving by how far they got.
    /// </summary>
    public static List<OnlineResultRow> FinishingOrder(int myOrder, OnlineResultRow me, IReadOnlyList<OpponentStanding> opponents)
    {
        var sorted = opponents.OrderBy(o => o.Hundredths.HasValue ? 0 : 1)
                              .ThenBy(o => o.Hundredths ?? 0)
                              .ThenByDescending(o => o.Progress)
                              .Select(o => new OnlineResultRow(o.Info.nickname, o.Info.country, o.Info.carId, o.Hundredths, false))
                              .ToList();
        sorted.Insert(Math.Clamp(myOrder - 1, 0, sorted.Count), me);
        return sorted;
    }

    /// <summary>The screens of the online race, wired to the scene's race controller.</summary>
    public static OnlineRaceScreens Build(GameplayController race, ControllerManager hub)
    {
        var go = new GameObject("OnlineRaceScreens");
        var flags = go.AddComponent<CountryFlagController>();
        var page = OnlineResultsPageBuilder.Build(hub.AdvertisementController, hub.GarageController, flags);
        return go.AddComponent<OnlineRaceScreens>(s =>
        {
            s.Race = race;
            s.Match = hub.MatchMakingController;
            s.User = hub.UserController;
            s.ResultsPage = page;
            s.Flags = flags;
        });
    }
}
