using Flipzon.Game.Backend;

namespace Flipzon.Game.Tests.Backend;

public class LeaderboardBoardTests
{
    private const string Me = "me";

    private static PlayerDTO Row(int order, int trophy, string? id = null) =>
        new() { _id = id ?? "p" + order, order = order, nickname = "N" + order, trophy = trophy, country = "de" };

    private static List<PlayerDTO> Five(bool withMine) =>
    [
        Row(1, 500), Row(2, 400), withMine ? Row(3, 300, Me) : Row(3, 300), Row(4, 200), Row(5, 100),
    ];

    private static LeaderboardBoard.Own Mine(int trophy) => new(Me, "Myself", "tr", trophy);

    /// <summary>The board as (rank, id) pairs, best first.</summary>
    private static (int, string)[] Listed(LeaderboardBoard b) =>
        Enumerable.Range(b.MinOrder, b.MaxOrder - b.MinOrder + 1).Where(b.Holds).Select(o => (o, b.Get(o)!.Id)).ToArray();

    public static TheoryData<string, bool, int, int, string> MergeCases => new()
    {
        // case, player's server row listed at rank 3, T, player's rank, the board after the merge
        { "own row where the server has it", true, 300, 3, "1:p1 2:p2 3:me 4:p4 5:p5" },
        { "above an equal count, own server row dropped", true, 400, 2, "1:p1 2:me 3:p2 4:p4 5:p5" },
        { "below everyone, appended", false, 50, 6, "1:p1 2:p2 3:p3 4:p4 5:p5 6:me" },
        { "not on the server board, placed by trophies", false, 250, 4, "1:p1 2:p2 3:p3 4:me 5:p4 6:p5" },
        { "server row above the place the trophies earn", true, 150, 4, "1:p1 2:p2 3:p4 4:me 5:p5" },
        { "first", true, 900, 1, "1:me 2:p1 3:p2 4:p4 5:p5" },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void The_player_is_listed_once_and_the_board_stays_gapless(string name, bool mineListed, int trophy, int myOrder, string expected)
    {
        var board = new LeaderboardBoard();
        board.Merge(Five(mineListed), Mine(trophy));
        Assert.True(myOrder == board.MyOrder, name);
        Assert.Equal(expected, string.Join(' ', Listed(board).Select(p => $"{p.Item1}:{p.Item2}")));
        Assert.True(board.Get(myOrder)!.IsMyPlayer);
        Assert.Equal(trophy, board.Get(myOrder)!.Trophy);
        Assert.Equal((1, expected.Split(' ').Length), (board.MinOrder, board.MaxOrder));
    }

    [Fact]
    public void An_empty_board_lists_only_the_player_at_rank_one()
    {
        var board = new LeaderboardBoard();
        board.Merge([], Mine(10));
        Assert.Equal((1, 1, 1, 1), (board.MyOrder, board.MinOrder, board.MaxOrder, board.Count));
        board.Clear();
        Assert.Equal((int.MaxValue, int.MinValue, 0), (board.MinOrder, board.MaxOrder, board.Count));
    }

    [Fact]
    public void Ranges_keep_held_rows_drop_the_players_own_and_move_like_the_merge()
    {
        // The player (250 trophies) sits at server rank 6 and is placed at 4: server ranks 4 and 5 move down one.
        var board = new LeaderboardBoard();
        board.Merge([Row(1, 500), Row(2, 400), Row(3, 300)], Mine(250));
        Assert.Equal(4, board.MyOrder);
        board.AddRange([Row(3, 999, "other"), Row(4, 260), Row(5, 250), Row(6, 250, Me), Row(7, 240)], Me, 3, 10);
        Assert.Equal("p3", board.Get(3)!.Id); // held, not replaced
        Assert.Equal("1:p1 2:p2 3:p3 4:me 5:p4 6:p5 7:p7", string.Join(' ', Listed(board).Select(p => $"{p.Item1}:{p.Item2}")));
        Assert.Equal(1, Listed(board).Count(p => p.Item2 == Me));
        // Short of the range asked: the board ends there.
        Assert.Equal(7, board.EndOrder);
    }

    [Fact]
    public void A_board_that_moved_between_pages_does_not_list_a_player_twice()
    {
        var board = new LeaderboardBoard();
        board.Merge([Row(1, 500), Row(2, 400)], Mine(900));
        // p2 climbed to rank 1 meanwhile; the page repeats them.
        board.AddRange([Row(1, 600, "p2"), Row(2, 500, "p1"), Row(3, 300)], Me, 1, 50);
        Assert.Equal("1:me 2:p1 3:p2 4:p3", string.Join(' ', Listed(board).Select(p => $"{p.Item1}:{p.Item2}")));
    }

    public static TheoryData<int, int, bool, int, int> RangeCases => new()
    {
        { 1, 50, true, 1, 50 },
        { -20, 10, true, 1, 10 },
        { 1, 1000, true, 1, 100 },
        { int.MaxValue - 5, int.MaxValue, false, 0, 0 },
        { 10, 5, false, 0, 0 },
        { -10, -1, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void Asked_ranges_are_cut_to_what_a_board_has(int first, int last, bool asked, int sentFirst, int sentLast)
    {
        Assert.Equal(asked, LeaderboardController.ClampRange(ref first, ref last));
        if (asked) Assert.Equal((sentFirst, sentLast), (first, last));
    }
}
