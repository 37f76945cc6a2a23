using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;

namespace Flipzon.Game.Progression;

/// <summary>
/// The tournament the backend runs now and the one the player last joined: joining, the group's standings by
/// crowns, the claim of a finished one. Lives on the hub; the login sets the active id, races add crowns.
/// </summary>
public class TournamentController : Component, ILoginTournamentService
{
    /// <summary>Gold per final place, first to tenth; nothing below.</summary>
    public static readonly int[] Rewards = [20000, 10000, 5000, 2500, 2000, 1500, 1250, 1000, 750, 500];

    private NetworkController _network = null!;
    private UserController _user = null!;
    private TimeController _time = null!;
    private List<TournamentLeaderboardDTO> _leaderboard = new();
    // The remaining-time text changes once a minute; it is made again only then.
    private int _leftTextMinutes = int.MinValue;
    private string _leftText = "";

    public string ActiveTournamentId { get; private set; } = "";
    public int TournamentEndTimestamp { get; set; }
    /// <summary>The player's crowns in the shown standings, raised by each race's crowns.</summary>
    public int MyPoint { get; set; }
    /// <summary>Crowns of the player just above; 0 when the player leads or is not listed.</summary>
    public int NextCompetitorPoint { get; set; }

    /// <summary>Asked to set the reminder of the tournament's last hours after a join.</summary>
    public Action? OnJoined { get; set; }
    /// <summary>Opens the leaderboard popup on its tournament tab.</summary>
    public Action? ShowLeaderboardPopup { get; set; }

    public void Init(NetworkController network, UserController user, TimeController time)
    {
        _network = network;
        _user = user;
        _time = time;
    }

    public void SetActiveTournamentId(string tournamentId) => SetActiveTournament(tournamentId);

    public void SetActiveTournament(string? id) => ActiveTournamentId = id ?? "";

    public IReadOnlyList<TournamentLeaderboardDTO> GetTournamentLeaderboard() => _leaderboard;

    public static int GetReward(int order) => order >= 1 && order <= Rewards.Length ? Rewards[order - 1] : 0;

    /// <summary>Seconds until the active tournament ends, on the server's clock; 0 when no end is known or it is over.</summary>
    public int GetTournamentRemainingTimestamp()
    {
        if (string.IsNullOrEmpty(ActiveTournamentId) || TournamentEndTimestamp == 0) return 0;
        return Math.Max(0, TournamentEndTimestamp - _time.GetServerUTCTimestamp());
    }

    /// <summary>"Ends in 2 days", "Ends in 5h 12m ": the remaining time in whole minutes; empty when none is known.</summary>
    public string GetTournamentLeftPrettyTime()
    {
        int left = GetTournamentRemainingTimestamp();
        if (left <= 0) return "";
        int minutes = (left + 59) / 60;
        if (minutes != _leftTextMinutes)
        {
            _leftTextMinutes = minutes;
            _leftText = "Ends in " + _time.GetPrettyTimeText(minutes * 60, false);
        }
        return _leftText;
    }

    public void JoinActiveTournament(Action? onComplete)
    {
        _network.JoinTournamentRequest(reply =>
        {
            if (reply.success && !string.IsNullOrEmpty(reply.tournamentId))
            {
                _user.SetLastJoinedTournamentId(reply.tournamentId, reply.groupId ?? "");
                SetActiveTournament(reply.tournamentId);
                TournamentEndTimestamp = reply.endDate;
                _leaderboard = Rows(reply);
                OnJoined?.Invoke();
            }
            else Log.Warning("Joining the tournament failed.");
            onComplete?.Invoke();
        });
    }

    public void GetTournament(string tournamentId, string groupId, Action? onComplete)
    {
        _network.GetTournamentRequest(tournamentId, groupId, reply =>
        {
            if (reply.success)
            {
                if (string.IsNullOrEmpty(reply.tournamentId)) _user.SetLastJoinedTournamentId("", "");
                else
                {
                    _leaderboard = Rows(reply);
                    if (reply.tournamentId == ActiveTournamentId)
                    {
                        TournamentEndTimestamp = reply.endDate;
                        TakeMyPoint();
                    }
                }
            }
            else Log.Warning("The tournament's standings did not come.");
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// After results are settled: the joined tournament's standings as the server has them now. A join or a fetch
    /// answered while a result was still being verified holds the crowns from before it.
    /// </summary>
    public void RefreshJoinedStandings()
    {
        string joined = _user.GetLastJoinedTournamentId();
        if (string.IsNullOrEmpty(joined) || joined != ActiveTournamentId) return;
        GetTournament(joined, _user.GetLastJoinedTournamentGroupId(), null);
    }

    public void ClaimTournament(Action<int>? onComplete)
    {
        _network.ClaimTournamentRequest(_user.GetLastJoinedTournamentId(), _user.GetLastJoinedTournamentGroupId(), reply =>
        {
            if (reply.success)
            {
                _user.SetLastJoinedTournamentId("", "");
                _user.SetGold(_user.GetGold() + reply.rewardGold);
            }
            else Log.Warning("The tournament claim was refused.");
            onComplete?.Invoke(reply.success ? reply.rewardGold : 0);
        });
    }

    /// <summary>From the menu's start: a tournament the player has not joined yet is shown to them.</summary>
    public void CheckActiveTournametJoined()
    {
        if (ActiveTournamentId != _user.GetLastJoinedTournamentId()) ShowLeaderboardPopup?.Invoke();
    }

    // The player's crowns in the running tournament are the server's, once its standings list them.
    private void TakeMyPoint()
    {
        string me = _user.GetUserId();
        foreach (var row in _leaderboard)
            if (row.userId == me) { MyPoint = row.earnedCrown; return; }
    }

    private static List<TournamentLeaderboardDTO> Rows(JoinTournamentResponseDTO reply) =>
        reply.leaderboard?.Where(r => r != null).ToList() ?? new List<TournamentLeaderboardDTO>();
}
