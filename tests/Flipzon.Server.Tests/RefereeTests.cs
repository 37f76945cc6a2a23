using Flipzon.Server.Game;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Tests;

// What one result pays, decided from the server's own numbers: place from the served runs' finish steps,
// gold within the day's limit and the day's advert count, totals that never wrap.
public sealed class RefereeTests
{
    private const long Day = 20_000;
    private const long Now = Day * 86400 + 3600;
    private static readonly Referee Referee = new(GameTables.Default, new EconomyLimits(1000, 3));
    private static readonly Economy Fresh = new(0, 0, 50, 0, 0, 0, 0, 0, false);

    private static MatchResultDTO Result(int order = 1, int participants = 4, bool video = false) => new()
    {
        order = order, participants = participants, isVideoWatched = video, isCompleted = true, level = new LevelDTO { id = 3, version = 1 },
    };

    private static PendingResult Pending(RunCheck check, MatchResultDTO? result = null) => new("k", result ?? Result(), check);

    private static RunCheck Finished(int step, string fingerprint = "1;60;1,1;2,2;3,3;4,4;5,5;6,6;7,7;8,8") =>
        new(RunKind.Verified, step, fingerprint, "finished");

    private static ServedMatch Match(long issuedAt = Now - 60, params (int Step, string Fingerprint)[] served) =>
        new("m", Opponents.Encode(served), issuedAt);

    public static TheoryData<string, RunCheck, ServedMatch?, bool, RunFate, int> Cases => new()
    {
        // name, the run, the match it closes, tutorial, fate, trophies after (from 0)
        { "no match", Finished(500), null, false, RunFate.Refused, 0 },
        { "alone", Finished(500), Match(), false, RunFate.Served, 20 },
        { "one faster, one never finishing", Finished(500), Match(served: [(400, "2;40"), (-1, "")]), false, RunFate.Served, 10 },
        { "a tie goes to the player", Finished(500), Match(served: [(500, "3;50")]), false, RunFate.Served, 20 },
        { "a near tie the game saw won", Finished(500), Match(served: [(497, "3;50")]), false, RunFate.Served, 20 },
        { "a run further ahead than a near tie", Finished(500), Match(served: [(494, "3;50")]), false, RunFate.Served, 10 },
        { "three faster", Finished(500), Match(served: [(1, "a"), (2, "b"), (3, "c")]), false, RunFate.Served, 0 },
        { "copy of a served run", Finished(500), Match(served: [(500, "1;60;1,1;2,2;3,3;4,4;5,5;6,6;7,7;8,40")]), false, RunFate.Rejected, 0 },
        { "another car's run near it is no copy", Finished(500), Match(served: [(501, "2;60;1,1;2,2;3,3;4,4;5,5;6,6;7,7;8,8")]), false, RunFate.Served, 20 },
        { "rejected run", new RunCheck(RunKind.Rejected, 0, "", "OffTrack"), Match(), false, RunFate.Rejected, 0 },
        { "long run sent empty, long after the match opened", new RunCheck(RunKind.Empty, 0, "", ""), Match(Now - 400, (10, "x")), false, RunFate.None, 10 },
        { "empty record of a short race", new RunCheck(RunKind.Empty, 0, "", ""), Match(Now - 30), false, RunFate.Rejected, 0 },
        { "left the race", new RunCheck(RunKind.NotCompleted, 0, "", ""), Match(served: [(10, "x"), (20, "y"), (30, "z")]), false, RunFate.None, 0 },
        { "tutorial", Finished(900), null, true, RunFate.None, 20 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_result_pays_the_servers_place_or_nothing(string name, RunCheck check, ServedMatch? match, bool tutorial, RunFate fate, int trophy)
    {
        var d = Referee.Decide(Fresh, Pending(check), match, tutorial, Now);
        Assert.True(fate == d.Fate, name);
        Assert.True(trophy == d.After.Trophy, name);
        if (fate is RunFate.Refused or RunFate.Rejected) Assert.Equal(Fresh.Gold, d.After.Gold);
    }

    // Open matches of four oldest first: nobody served, one run (finish 400), two (300, 400); then one asked
    // for eight that found three runs, so four raced; then one of eight that found seven.
    private static readonly ServedMatch[] Open =
    [
        new("alone", Opponents.Encode([]), Now - 300, 4), new("one", Opponents.Encode([(400, "a")]), Now - 200, 4),
        new("two", Opponents.Encode([(300, "b"), (400, "c")]), Now - 100, 4),
        new("fewer", Opponents.Encode([(100, "d"), (200, "e"), (300, "f")]), Now - 50, 8),
        new("eight", Opponents.Encode([(1, "g"), (2, "h"), (3, "i"), (4, "j"), (5, "k"), (6, "l"), (7, "m")]), Now - 40, 8),
    ];

    public static TheoryData<string, RunCheck, int, int, int, string?> Pairings => new()
    {
        // name, the run, the game's order, open matches (the first this many of Open), later results of the kind, match closed
        { "the one match", Finished(500), 3, 1, 0, "alone" },
        { "the match whose runs give the game's place, though older", Finished(500), 2, 3, 0, "one" },
        { "the newest when none agrees", Finished(500), 4, 3, 0, "two" },
        { "the newest of those that agree", Finished(350), 1, 3, 0, "one" },
        { "the oldest of those that agree while more results follow", Finished(350), 1, 3, 1, "alone" },
        { "the oldest that agrees, though not the oldest open", Finished(500), 2, 3, 1, "one" },
        { "the oldest when none agrees and more follow", Finished(500), 4, 3, 2, "alone" },
        { "an empty long run takes the last place", new RunCheck(RunKind.Empty, 0, "", ""), 2, 2, 0, "one" },
        { "a rejected run takes the newest", new RunCheck(RunKind.Rejected, 0, "", "OffTrack"), 1, 3, 0, "two" },
        { "nothing open", Finished(500), 1, 0, 0, null },
        { "four raced of eight asked for", Finished(500), 4, 5, 0, "fewer" },
        { "a match of eight that raced eight is not one of four", Finished(50), 3, 5, 0, "fewer" },
    };

    [Theory, MemberData(nameof(Pairings))]
    public void A_result_closes_the_open_match_it_was_raced_in(string name, RunCheck check, int order, int open, int later, string? closed)
    {
        var pending = Pending(check, Result(order));
        Assert.True(closed == Referee.Pair(pending, Open[..open], later)?.Id, name);
    }

    [Fact]
    public void The_tutorial_counts_once()
    {
        var first = Referee.Decide(Fresh, Pending(Finished(900)), null, true, Now);
        Assert.True(first.After.TutorialDone);
        Assert.Equal(RunFate.Refused, Referee.Decide(first.After, Pending(Finished(900)), null, true, Now).Fate);
    }

    [Fact]
    public void Adverts_double_only_the_days_first_few_and_the_day_has_a_gold_limit()
    {
        var e = Fresh;
        var paid = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            var before = e.Gold;
            e = Referee.Pay(e, 1, 2, video: true, waived: false, Now, out _);
            paid.Add(e.Gold - before);
        }
        // First places of two in arena 1 pay 40, 50 from 200 trophies, 60 from 400; three adverts a day double.
        Assert.Equal([80, 80, 80, 40, 40, 40, 40, 40, 40, 50], paid.Take(10));
        Assert.Equal(1000, paid.Sum());
        Assert.Equal(0, paid[^1]);
        // The next day starts both counts again.
        var tomorrow = Referee.Pay(e, 1, 2, video: true, waived: false, Now + 86400, out _);
        Assert.Equal(2 * 70, tomorrow.Gold - e.Gold);
        Assert.Equal(0, Referee.Pay(Fresh, 1, 2, video: false, waived: true, Now, out _).Gold - Fresh.Gold);
    }

    [Fact]
    public void Totals_stop_at_what_the_reply_can_carry_and_never_wrap()
    {
        var unlimited = new Referee(GameTables.Default, new EconomyLimits(0, 25));
        var rich = Fresh with { Gold = Economy.MaxGold - 30 };
        var after = unlimited.Pay(rich, 1, 2, video: true, waived: false, Now, out _);
        Assert.Equal(Economy.MaxGold, after.Gold);
        Assert.Equal(int.MaxValue, after.GoldOnWire);
        Assert.Equal(Economy.MaxGold, unlimited.Pay(after, 1, 2, video: true, waived: false, Now, out _).Gold);
    }
}
