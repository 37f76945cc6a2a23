namespace Flipzon.Protocol;

public class MatchResultDTO
{
    public int time;
    public int order;
    public bool isVideoWatched;
    public string record = "";
    public int carId;
    public LevelDTO level = new LevelDTO();
    public bool isCompleted;
    public int participants;
    public bool isDailyGoldLimitReached;
}
