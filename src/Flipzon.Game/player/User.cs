namespace Flipzon.Game.Player;

/// <summary>
/// The player's profile. Stored as JSON field by field in this order, so the order and the initial values
/// here are the save format: add new fields at the end.
/// </summary>
public class User
{
    public string UserId = "";
    public string Password = "";
    public string NickName = "";
    public string Token = "";
    public int Trophy;
    public int MaxReachedTrophy;
    public int Gold = 50;
    public bool InGame;
    public int WinSequence;
    public int RegisterTimestamp;
    public string Country = "";
    public string LastPlayedLevel = "";
    public int SessionCount;
    public int Speed = 1;
    public int Acceleration = 1;
    public int BoostStorage = 1;
    public int BoostForce = 1;
    public bool IsPasswordNew;
    public bool IsFbLoggedIn;
    public int SelectedCarId;
    public bool IsGdprAccepted;
    public List<int> CarInventory = new();
    public int DailyGoldLimitTimestamp;
    public int DailyReceivedGold;
    public string LastJoinedTournamentId = "";
    public string LastJoinedTournamentGroupId = "";
    public int Level = 1;
    public int GradientAbStatus;
}
