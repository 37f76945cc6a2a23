using System.Globalization;
using Flipzon.Engine.Core;

namespace Flipzon.Game.Player;

/// <summary>
/// One notion of "now" that agrees with the backend's clock whatever the device clock says, and the short
/// countdown texts timers show ("2h 5m ", "3 days"). It lives on the hub: the login that sets the offset happens
/// once a run, and every scene's countdowns read the same offset.
/// </summary>
public class TimeController : Component, ILoginTimeService
{
    private int _serverOffset;

    /// <summary>The device clock; tests put their own here.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Remembers how far the server's clock is from the device's.</summary>
    public void SetServerTimestamp(int serverTime) => _serverOffset = serverTime - GetClientUTCTimestamp();

    void ILoginTimeService.SetServerTime(int currentTime) => SetServerTimestamp(currentTime);

    public int GetClientUTCTimestamp() => (int)Clock.GetUtcNow().ToUnixTimeSeconds();

    public int GetServerUTCTimestamp() => GetClientUTCTimestamp() + _serverOffset;

    /// <summary>The server's now on the device's wall clock, for showing server times to the player.</summary>
    public int GetServerLocalTimestamp()
    {
        var utcNow = Clock.GetUtcNow();
        int localOffset = (int)Clock.LocalTimeZone.GetUtcOffset(utcNow).TotalSeconds;
        return GetServerUTCTimestamp() + localOffset;
    }

    public string GetPrettyTimeText(int timeStamp, bool withSec)
    {
        // Truncating division keeps a negative count in the seconds rule: -5 gives "-5s ".
        int days = timeStamp / 86400;
        int hours = timeStamp % 86400 / 3600;
        int minutes = timeStamp % 3600 / 60;
        int seconds = timeStamp % 60;
        var c = CultureInfo.InvariantCulture;

        if (days >= 2) return string.Format(c, "{0} days", days);
        if (days == 1) return string.Format(c, "{0} day", days);
        if (hours >= 1)
        {
            if (minutes == 0) return string.Format(c, "{0}h", hours);
            return withSec
                ? string.Format(c, "{0}h {1}m {2}s ", hours, minutes, seconds)
                : string.Format(c, "{0}h {1}m ", hours, minutes);
        }
        if (minutes >= 1)
            return seconds == 0 ? string.Format(c, "{0}m", minutes) : string.Format(c, "{0}m {1}s ", minutes, seconds);
        return string.Format(c, "{0}s ", seconds);
    }
}
