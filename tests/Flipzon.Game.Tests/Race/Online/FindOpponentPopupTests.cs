using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>The wait for opponents on the launched game: which form opens, what it shows, how the slots fill, when the match starts.</summary>
public class FindOpponentPopupTests : IDisposable
{
    private sealed class FakeMatchMaking : IMatchMaking
    {
        public readonly List<int> Searches = new();
        public Action<bool>? Answer;
        public List<OpponentDTO>? Opponents;
        public int Starts;

        public void FindOpponents(Action<bool> callback, int participantCount, int forLevel)
        {
            Assert.Equal(FindOpponentPopup.AnyLevel, forLevel);
            Searches.Add(participantCount);
            Answer = callback;
        }

        public List<OpponentDTO>? GetOpponents() => Opponents;
        public void StartMatch() => Starts++;
    }

    private readonly HeadlessGame _game = new HeadlessGame().Launch();
    private readonly FakeMatchMaking _matchMaking = new();
    private readonly FakeConnectivity _connectivity = new();

    public FindOpponentPopupTests()
    {
        _game.Run(0.5f);
        _game.Hub.NetworkController.Connectivity = _connectivity;
        Popups.MatchMaking = _matchMaking;
    }

    public void Dispose() => _game.Dispose();

    private PopupController Popups => _game.Hub.PopupController;

    private static List<OpponentDTO> Opponents(int count) =>
        Enumerable.Range(0, count)
                  .Select(i => new OpponentDTO { nickname = "Racer" + i, country = "de", trophy = 100 + i, carId = 1 + i, record = "" })
                  .ToList();

    private FindOpponentPopup Open(int participants)
    {
        Popups.ShowFindOpponentPopup(participants);
        _game.Run(0.3f);
        return Assert.IsType<FindOpponentPopup>(Popups.ActivePopup);
    }

    public static TheoryData<int, int, int> Forms => new()
    {
        // participants asked, opponent slots of the form that opens, opponents found
        { 2, 1, 1 },
        { 3, 3, 2 },
        { 4, 3, 3 },
        { 4, 3, 1 },
        { 8, 7, 7 },
        { 8, 7, 4 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void TheSlotsFillOneByOneInTheOrderFoundAndTheMatchStartsASecondAfterTheLast(int participants, int slots, int found)
    {
        _game.Hub.UserController.SetUserTrophy(430);
        var popup = Open(participants);

        Assert.Equal(new[] { participants }, _matchMaking.Searches);
        Assert.Equal(participants, popup.ParticipantCount);
        Assert.Equal(slots, popup.OpponentParents.Length);
        Assert.All(popup.Loaders, l => Assert.True(l.ActiveSelf));
        Assert.All(popup.OpponentParents, p => Assert.False(p.ActiveSelf));
        var rank = _game.Hub.RankController;
        var golds = rank.GetRankConfig(rank.GetCurrentRankOrder(), participants).rewardGolds;
        Assert.Equal(slots + 1, popup.RewardTexts.Length);
        Assert.Equal(golds.Take(slots + 1).Select(g => g.ToString()), popup.RewardTexts.Take(golds.Length).Select(t => t.Value));
        Assert.Equal("430", popup.MyTrophy.Value);

        var opponents = Opponents(found);
        _matchMaking.Opponents = opponents;
        _matchMaking.Answer!(true);
        var filled = new List<int> { popup.FilledCount };
        for (int f = 0; f < 120 && popup.FilledCount < found; f++)
        {
            _game.Frames(1);
            filled.Add(popup.FilledCount);
        }
        // They arrive one at a time: every count from 1 to all of them is seen.
        Assert.Equal(Enumerable.Range(1, found), filled.Distinct());

        for (int i = 0; i < slots; i++)
        {
            bool used = i < found;
            Assert.Equal(used, popup.OpponentParents[i].ActiveSelf);
            Assert.False(popup.Loaders[i].ActiveSelf);
            if (!used) continue;
            Assert.Equal(opponents[i].nickname, popup.OpponentNicknames[i].NameText.Value);
            Assert.Equal(opponents[i].trophy.ToString(), popup.OpponentTrophies[i].Value);
            Assert.Same(_game.Hub.GarageController.GetCarSprite(opponents[i].carId), popup.OpponentCarImages[i].Sprite);
            Assert.NotNull(popup.OpponentNicknames[i].FlagImage.Sprite);
        }

        _game.Run(FindOpponentPopup.StartDelay - 0.1f);
        Assert.Equal(0, _matchMaking.Starts);
        _game.Run(0.2f);
        Assert.Equal(1, _matchMaking.Starts);
        _game.Run(0.3f);
        Assert.Null(Popups.ActivePopup);
        Assert.False(Popups.IsBackdropShown);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void AFailedSearchOrOneThatFoundNobodyShowsTheNoConnectionPopupAndStartsNothing(bool success, int found)
    {
        Open(4);
        _matchMaking.Opponents = Opponents(found);
        _matchMaking.Answer!(success);
        _game.Run(2.5f);
        Assert.IsType<NoConnectionPopup>(Popups.ActivePopup);
        Assert.Equal(0, _matchMaking.Starts);
    }

    [Fact]
    public void WithoutAConnectionOnlyTheNoConnectionPopupOpens()
    {
        _connectivity.IsConnected = false;
        Popups.ShowFindOpponentPopup(8);
        _game.Run(0.3f);
        Assert.IsType<NoConnectionPopup>(Popups.ActivePopup);
        Assert.Empty(_matchMaking.Searches);
    }

    [Fact]
    public void AnAnswerAfterThePopupWasReplacedStartsNothing()
    {
        Open(2);
        Popups.ShowNoGoldWarningPopup();
        _game.Run(0.3f);
        _matchMaking.Opponents = Opponents(1);
        _matchMaking.Answer!(true);
        _game.Run(2.5f);
        Assert.Equal(0, _matchMaking.Starts);
        Assert.IsType<NoGoldWarningPopup>(Popups.ActivePopup);
    }

    [Theory]
    [InlineData("Al", "Al")]
    [InlineData("QuiteALongName", "QuiteALongName")]
    [InlineData("", FindOpponentPopup.MyDefaultName)]
    public void ThePlayersNameAndFlagAreCentredOnTheCard(string nickname, string shown)
    {
        _game.Hub.UserController.SetNickname(nickname);
        var popup = Open(4);
        var label = popup.MyNickname;
        Assert.Equal(shown, label.NameText.Value);
        Assert.Equal(1f, label.CanvasGroup.Alpha);
        // The pair's left edge sits half its width left of the label's centre.
        float width = label.NameOffset + label.NameText.PreferredWidth;
        Assert.Equal(-width / 2f, label.Parent.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AnOpponentWithoutANameKeepsAnInvisibleLabel()
    {
        var popup = Open(4);
        var opponents = Opponents(2);
        opponents[1].nickname = "";
        _matchMaking.Opponents = opponents;
        _matchMaking.Answer!(true);
        _game.Run(0.6f);
        Assert.Equal(1f, popup.OpponentNicknames[0].CanvasGroup.Alpha);
        Assert.Equal(0f, popup.OpponentNicknames[1].CanvasGroup.Alpha);
    }
}
