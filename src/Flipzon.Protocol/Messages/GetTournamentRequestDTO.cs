namespace Flipzon.Protocol;

// Also the claim request: the tournament and group last joined.
public class GetTournamentRequestDTO : TokenDTO
{
    public string tournamentId = "";
    public string groupId = "";
}
