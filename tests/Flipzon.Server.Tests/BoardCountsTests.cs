using Flipzon.Server.Storage;

namespace Flipzon.Server.Tests;

// A board's counts summed in memory: ranks and deep ranges are found in them, so a wrong sum or a stale
// copy puts players at the wrong place.
public sealed class BoardCountsTests
{
    // Trophy counts 5 (2 players), 3 (none left), 1 (3) and 0 (1), given out of order.
    private static readonly BoardCounts.Sums Board = new([(1, 3), (5, 2), (0, 1), (3, 0)]);

    [Theory]
    [InlineData(6, 0)]
    [InlineData(5, 0)]
    [InlineData(4, 2)]
    [InlineData(3, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 5)]
    [InlineData(-1, 6)]
    public void Players_above_a_trophy_count(long trophy, long above) => Assert.Equal(above, Board.Above(trophy));

    [Theory]
    [InlineData(0, 5L, 0L)]
    [InlineData(1, 5L, 0L)]
    [InlineData(2, 1L, 2L)]
    [InlineData(4, 1L, 2L)]
    [InlineData(5, 0L, 5L)]
    [InlineData(6, null, null)]
    [InlineData(-1, null, null)]
    public void The_trophy_count_a_place_falls_in(long offset, long? trophy, long? above) =>
        Assert.Equal(trophy is null ? null : (trophy.Value, above!.Value), Board.At(offset));

    [Fact]
    public void An_empty_board_has_nobody_above_and_no_places()
    {
        var empty = new BoardCounts.Sums([]);
        Assert.Equal(0, empty.Above(0));
        Assert.Null(empty.At(0));
    }

    [Fact]
    public async Task Waiting_requests_share_one_read_and_a_viewers_own_change_or_a_failure_is_never_kept()
    {
        var changes = new RecentChanges(TimeSpan.FromMinutes(1));
        var counts = new BoardCounts(TimeSpan.FromMinutes(1), changes);
        var reads = 0;
        var pending = new TaskCompletionSource<List<(long, long)>>();
        Func<Task<List<(long, long)>>> read = () =>
        {
            reads++;
            return pending.Task;
        };

        var waiting = Enumerable.Range(0, 8).Select(_ => counts.GetAsync(1, "", "me", read)).ToArray();
        pending.SetResult([(10, 4)]);
        Assert.All(await Task.WhenAll(waiting), s => Assert.Equal(4, s.Players));
        Assert.Equal(1, reads);
        // Another board is read on its own.
        pending = new TaskCompletionSource<List<(long, long)>>();
        pending.SetResult([(10, 1)]);
        Assert.Equal(1, (await counts.GetAsync(1, "de", "me", read)).Players);
        Assert.Equal(4, (await counts.GetAsync(1, "", "me", read)).Players);
        Assert.Equal(2, reads);

        // Another player's change leaves the copy to its age, for everyone but that player.
        changes.Changed("rival");
        Assert.Equal(4, (await counts.GetAsync(1, "", "me", read)).Players);
        Assert.Equal(4, (await counts.GetAsync(1, "", null, read)).Players);
        Assert.Equal(2, reads);
        pending = new TaskCompletionSource<List<(long, long)>>();
        pending.SetException(new InvalidOperationException("database gone"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => counts.GetAsync(1, "", "rival", read));
        pending = new TaskCompletionSource<List<(long, long)>>();
        pending.SetResult([(10, 5)]);
        Assert.Equal(5, (await counts.GetAsync(1, "", "rival", read)).Players);
        Assert.Equal(4, reads);
        // The newer copy serves everyone; seeding many players makes every copy stale.
        Assert.Equal(5, (await counts.GetAsync(1, "", "me", read)).Players);
        changes.ChangedAll();
        pending = new TaskCompletionSource<List<(long, long)>>();
        pending.SetResult([(10, 6)]);
        Assert.Equal(6, (await counts.GetAsync(1, "", "me", read)).Players);
        Assert.Equal(5, reads);
    }

    [Fact]
    public async Task A_copy_older_than_its_age_is_read_again()
    {
        var counts = new BoardCounts(TimeSpan.FromMilliseconds(50), new RecentChanges(TimeSpan.FromMilliseconds(50)));
        var reads = 0;
        Task<List<(long, long)>> Read() => Task.FromResult<List<(long, long)>>([(1, ++reads)]);
        Assert.Equal(1, (await counts.GetAsync(1, "", null, Read)).Players);
        Assert.Equal(1, (await counts.GetAsync(1, "", null, Read)).Players);
        await Task.Delay(120);
        Assert.Equal(2, (await counts.GetAsync(1, "", null, Read)).Players);
    }
}
