namespace Flipzon.Game.Backend;

/// <summary>
/// One finished online match waiting for the backend, as the local store keeps it. The field order here is
/// the stored format: add new fields at the end.
/// </summary>
public class MatchResultSaveDTO
{
    /// <summary>Finishing place, 1 = first.</summary>
    public int MyOrder;
    public bool IsVideoWatched;
    /// <summary>The player's race record text.</summary>
    public string Record = "";
    public LevelDTO Level = new();
    public bool IsCompleted;
    /// <summary>Race time in hundredths of a second.</summary>
    public int Time;
    public int CarId;
    /// <summary>Racers including the player.</summary>
    public int ParticipantCount = 4;
    // Nothing sets it; it travels for the backend's sake.
    public bool IsDailyGoldLimitReached;

    public MatchResultDTO ToRequest() => new()
    {
        order = MyOrder,
        isVideoWatched = IsVideoWatched,
        record = Record,
        level = Level,
        isCompleted = IsCompleted,
        time = Time,
        carId = CarId,
        participants = ParticipantCount,
        isDailyGoldLimitReached = IsDailyGoldLimitReached,
    };
}

/// <summary>The unsent match results, oldest first.</summary>
public class MatchResultCollectionDTO
{
    public List<MatchResultSaveDTO> MatchResults = new();
}
