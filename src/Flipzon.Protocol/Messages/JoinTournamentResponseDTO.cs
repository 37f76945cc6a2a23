namespace Flipzon.Protocol;

// Also the get-tournament reply; tournamentId is empty when the player is in no tournament.
public class JoinTournamentResponseDTO : BaseDTO
{
    public bool success;
    public string tournamentId = "";
    public string groupId = "";
    public int endDate;
    public TournamentLeaderboardDTO[] leaderboard = new TournamentLeaderboardDTO[0];
}
