/*
 * Checks TimeController's duration texts and its server time, which is the device time plus an
 * offset fixed when a server timestamp is set. A FakeClock replaces the device clock, so tests can
 * move time and choose the zone.
 */
using Flipzon.Engine.Core;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

public class TimeControllerTests : IDisposable
{
    private static readonly DateTimeOffset DeviceNow = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private TimeController Create(FakeClock clock) =>
        new GameObject("time").AddComponent<TimeController>(t => t.Clock = clock);

    /// <summary>
    /// The largest unit decides the form. From one day on, whole days are shown: 172799 is a second
    /// short of two and gives "1 day". With hours, seconds appear only on request: 7505 is 2h 5m
    /// 5s. Zero minutes end the text at the hour, so 3605 is "1h" either way. The blank after some
    /// texts is part of the result.
    /// </summary>
    [Theory]
    [InlineData(172800, false, "2 days")]
    [InlineData(1000000, true, "11 days")]
    [InlineData(86400, false, "1 day")]
    [InlineData(172799, true, "1 day")]
    [InlineData(3600, false, "1h")]
    [InlineData(3605, false, "1h")]
    [InlineData(3605, true, "1h")]
    [InlineData(3660, false, "1h 1m ")]
    [InlineData(3660, true, "1h 1m 0s ")]
    [InlineData(7505, false, "2h 5m ")]
    [InlineData(7505, true, "2h 5m 5s ")]
    [InlineData(3599, false, "59m 59s ")]
    [InlineData(3599, true, "59m 59s ")]
    [InlineData(120, false, "2m")]
    [InlineData(59, false, "59s ")]
    [InlineData(0, true, "0s ")]
    [InlineData(-5, false, "-5s ")]
    public void PrettyTimeText(int seconds, bool withSec, string expected)
    {
        Assert.Equal(expected, Create(new FakeClock(DeviceNow)).GetPrettyTimeText(seconds, withSec));
    }

    [Fact]
    public void ServerTimeKeepsItsOffsetWhenTheDeviceClockMoves()
    {
        var clock = new FakeClock(DeviceNow);
        var time = Create(clock);
        int device = (int)DeviceNow.ToUnixTimeSeconds();
        Assert.Equal(device, time.GetServerUTCTimestamp());

        time.SetServerTimestamp(device + 100);
        Assert.Equal(device, time.GetClientUTCTimestamp());
        Assert.Equal(device + 100, time.GetServerUTCTimestamp());

        clock.Now = DeviceNow.AddSeconds(-3600.7);
        // Going back 3600.7 seconds lands between two whole seconds and is rounded down, hence
        // 3601; the offset of 100 stays.
        Assert.Equal(device - 3601 + 100, time.GetServerUTCTimestamp());
    }

    [Fact]
    public void LocalServerTimeAddsTheDevicesZoneOffset()
    {
        var time = Create(new FakeClock(DeviceNow, TimeSpan.FromHours(3)));
        time.SetServerTimestamp(1_700_000_000);
        // Three hours of zone offset are 10800 seconds.
        Assert.Equal(1_700_000_000 + 10800, time.GetServerLocalTimestamp());
    }
}
