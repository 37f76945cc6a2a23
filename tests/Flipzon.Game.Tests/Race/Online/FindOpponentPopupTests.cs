using System.Text;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>
/// The wait for opponents on the launched game, its search answered by a fake backend on loopback: which form
/// opens, what it shows, how the slots fill, and the match it starts.
/// </summary>
public class FindOpponentPopupTests : IDisposable
{
    private readonly FakeBackend _server;
    private readonly BackendGame _client;
    private List<OpponentDTO> _found = new();
    /// <summary>Held back until a test lets the answer go, so the popup can be looked at while it waits.</summary>
    private readonly ManualResetEventSlim _release = new(true);

    public FindOpponentPopupTests()
    {
        _server = new FakeBackend(Answer);
        _client = new BackendGame(_server.Url, timeoutSeconds: 3, connectTimeoutSeconds: 1);
        _game.Run(0.5f);
    }

    public void Dispose()
    {
        _release.Set();
        _client.Dispose();
        _server.Dispose();
    }

    private HeadlessGame _game => _client.Game;
    private PopupController Popups => _game.Hub.PopupController;
    private MatchMakingController Match => _game.Hub.MatchMakingController;
    private int Searches => _server.Requests.Count(r => r.Path.EndsWith("find-opponent", StringComparison.Ordinal));

    private FakeAnswer Answer(CapturedRequest request)
    {
        if (!request.Path.EndsWith("find-opponent", StringComparison.Ordinal)) return new FakeAnswer.Drop();
        _release.Wait(TimeSpan.FromSeconds(10));
        var body = new StringBuilder("{\"salt\":\"9\",\"success\":true,\"opponents\":[");
        for (int i = 0; i < _found.Count; i++)
        {
            var o = _found[i];
            if (i > 0) body.Append(',');
            body.Append($"{{\"nickname\":\"{o.nickname}\",\"country\":\"{o.country}\",\"record\":\"\",\"trophy\":{o.trophy},\"carId\":{o.carId}}}");
        }
        body.Append("]}");
        var text = body.ToString();
        return FakeAnswer.Json(200, text, HashStringHelper.GetSha256Hash(text, "9" + UserController.UnregisteredUserId));
    }

    private static List<OpponentDTO> Opponents(int count) =>
        Enumerable.Range(0, count)
                  .Select(i => new OpponentDTO { nickname = "Racer" + i, country = "de", trophy = 100 + i, carId = 1 + i })
                  .ToList();

    private void RunUntil(Func<bool> done) => _client.RunUntil(done, 15);

    private void Tap(Flipzon.Engine.Core.Component element)
    {
        var point = element.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect.Center;
        _game.Engine.Input.SetPointer(true, point);
        _game.Frames(3);
        _game.Engine.Input.SetPointer(false, point);
        _game.Frames(2);
    }

    /// <summary>Opens the popup with the answer held back, so it is seen waiting.</summary>
    private FindOpponentPopup Open(int participants, List<OpponentDTO> found)
    {
        _found = found;
        _release.Reset();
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
        var opponents = Opponents(found);
        var popup = Open(participants, opponents);

        RunUntil(() => Searches == 1);
        Assert.Equal(participants, popup.ParticipantCount);
        Assert.Equal(slots, popup.OpponentParents.Length);
        Assert.All(popup.Loaders, l => Assert.True(l.ActiveSelf));
        Assert.All(popup.OpponentParents, p => Assert.False(p.ActiveSelf));
        var rank = _game.Hub.RankController;
        var golds = rank.GetRankConfig(rank.GetCurrentRankOrder(), participants).rewardGolds;
        Assert.Equal(slots + 1, popup.RewardTexts.Length);
        Assert.Equal(golds.Take(slots + 1).Select(g => g.ToString()), popup.RewardTexts.Take(golds.Length).Select(t => t.Value));
        Assert.Equal("430", popup.MyTrophy.Value);

        _release.Set();
        var filled = new List<int>();
        _client.RunUntil(() =>
        {
            filled.Add(popup.FilledCount);
            return popup.FilledCount == found;
        }, 15);
        // They arrive one at a time: every count from none to all of them is seen.
        Assert.Equal(Enumerable.Range(0, found + 1), filled.Distinct());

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
        Assert.False(Match.IsMatchUnderWay);
        _game.Run(0.2f);
        Assert.True(Match.IsMatchUnderWay);
        Assert.Equal(found, Match.GetOpponents().Count);
        _game.Run(0.3f);
        Assert.Null(Popups.ActivePopup);
        Assert.False(Popups.IsBackdropShown);
    }

    [Fact]
    public void ASearchThatFoundNobodyShowsTheNoConnectionPopupAndStartsNothing()
    {
        Open(4, new List<OpponentDTO>());
        _release.Set();
        RunUntil(() => Popups.ActivePopup is NoConnectionPopup);
        _game.Run(2f);
        Assert.False(Match.IsMatchUnderWay);
    }

    [Fact]
    public void AnUnreachableBackendFillsTheSlotsWithOfflineRacersForAPracticeRace()
    {
        _server.Answer = _ => new FakeAnswer.Drop();
        Popups.ShowFindOpponentPopup(8);
        _game.Run(0.3f);
        var popup = Assert.IsType<FindOpponentPopup>(Popups.ActivePopup);
        RunUntil(() => popup.FilledCount == 7);
        Assert.True(Match.IsPractice);
        Assert.All(popup.OpponentNicknames, n => Assert.False(string.IsNullOrEmpty(n.NameText.Value)));
        RunUntil(() => Match.IsMatchUnderWay);
    }

    [Fact]
    public void WithoutAConnectionOnlyTheNoConnectionPopupOpens()
    {
        _client.Connectivity.IsConnected = false;
        Popups.ShowFindOpponentPopup(8);
        _game.Run(0.5f);
        Assert.IsType<NoConnectionPopup>(Popups.ActivePopup);
        Assert.Equal(0, Searches);
    }

    public enum Leaving { ReplacedBeforeTheAnswer, ClosedWhileSlotsFill, ClosedDuringTheLastSecond }

    [Theory]
    [InlineData(Leaving.ReplacedBeforeTheAnswer)]
    [InlineData(Leaving.ClosedWhileSlotsFill)]
    [InlineData(Leaving.ClosedDuringTheLastSecond)]
    public void APopupLeftBeforeItsSecondIsUpStartsNoMatch(Leaving how)
    {
        var popup = Open(8, Opponents(7));
        if (how == Leaving.ReplacedBeforeTheAnswer)
        {
            Popups.ShowNoGoldWarningPopup();
            _game.Run(0.3f);
            _release.Set();
        }
        else
        {
            _release.Set();
            RunUntil(() => popup.FilledCount > 0);
            _game.Run(how == Leaving.ClosedWhileSlotsFill ? 0.2f : 6 * FindOpponentPopup.RevealInterval + 0.5f);
            Assert.Equal(how == Leaving.ClosedWhileSlotsFill, popup.FilledCount < 7);
            Tap(popup.CloseButton);
        }
        _game.Run(3f);
        Assert.False(Match.IsMatchUnderWay);
        if (how == Leaving.ReplacedBeforeTheAnswer) Assert.IsType<NoGoldWarningPopup>(Popups.ActivePopup);
        else Assert.Null(Popups.ActivePopup);
    }

    [Theory]
    [InlineData("Al", "Al")]
    [InlineData("QuiteALongName", "QuiteALongName")]
    [InlineData("SixteenCharsName", "SixteenCharsName")]
    [InlineData("", FindOpponentPopup.MyDefaultName)]
    public void ThePlayersNameAndFlagAreCentredOnTheCard(string nickname, string shown)
    {
        _game.Hub.UserController.SetNickname(nickname);
        var popup = Open(4, Opponents(3));
        var label = popup.MyNickname;
        Assert.Equal(shown, label.NameText.Value);
        Assert.Equal(1f, label.CanvasGroup.Alpha);
        // A long name is drawn smaller rather than over the car picture or the trophies.
        Assert.InRange(label.NameText.PreferredWidth, 1f, label.MaxNameWidth + 0.01f);
        // The pair's left edge sits half its width left of the label's centre.
        float width = label.NameOffset + label.NameText.PreferredWidth;
        Assert.Equal(-width / 2f, label.Parent.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AnOpponentWithoutANameKeepsAnInvisibleLabel()
    {
        var opponents = Opponents(2);
        opponents[1].nickname = "";
        var popup = Open(4, opponents);
        _release.Set();
        RunUntil(() => popup.FilledCount == 2);
        _game.Frames(2);
        Assert.Equal(1f, popup.OpponentNicknames[0].CanvasGroup.Alpha);
        Assert.Equal(0f, popup.OpponentNicknames[1].CanvasGroup.Alpha);
    }
}
