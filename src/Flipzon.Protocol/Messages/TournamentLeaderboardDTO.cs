namespace Flipzon.Protocol;

public class TournamentLeaderboardDTO
{
    public string tournamentId = "";
    public string groupId = "";
    public string userId = "";
    public string nickname = "";
    public string country = "";
    public int earnedCrown;
}
