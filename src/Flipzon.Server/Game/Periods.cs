namespace Flipzon.Server.Game;

// Weekly windows starting Monday 00:00 UTC: the leaderboard period and the tournament.
public sealed class Periods(long boardLength, long tournamentLength)
{
    private const long FirstMonday = 4 * 86400; // 1970-01-05

    public long Board(long now) => (now - FirstMonday) / boardLength;

    public long BoardEnd(long now) => FirstMonday + (Board(now) + 1) * boardLength;

    public string Tournament(long now) => "T" + (now - FirstMonday) / tournamentLength;

    public long TournamentEnd(string tournamentId) =>
        long.TryParse(tournamentId.AsSpan(1), out var index) ? FirstMonday + (index + 1) * tournamentLength : 0;
}
