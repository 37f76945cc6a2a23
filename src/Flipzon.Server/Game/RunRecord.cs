using Flipzon.Game.Race;

namespace Flipzon.Server.Game;

// A run's record as the game writes and replays it (the game's RecordDTO); blank text is no record.
public static class RunRecord
{
    public const int SampleInterval = Car.TransformSaveInterval;

    public static bool IsReplayable(string record) => Parse(record) is not null;

    // Null for blank text and for anything the game could not replay as recorded.
    public static RecordDTO? Parse(string record) =>
        !string.IsNullOrWhiteSpace(record) && RecordDTO.TryParse(record, out var run, out _) ? run : null;
}
