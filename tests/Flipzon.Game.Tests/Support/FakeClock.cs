namespace Flipzon.Game.Tests.Support;

/// <summary>A device clock the test sets and moves, in a time zone of its choosing.</summary>
public sealed class FakeClock(DateTimeOffset now, TimeSpan? utcOffset = null) : TimeProvider
{
    private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("test", utcOffset ?? TimeSpan.Zero, "test", "test");

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => _zone;
}
