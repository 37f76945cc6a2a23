using Flipzon.Engine.Core;
using Flipzon.Protocol;
using Flipzon.Game.Race;

namespace Flipzon.OpponentGen;

public static class Generator
{
    /// <summary>Level 0 is the tutorial track, 1..8 the race levels.</summary>
    public const int LevelCount = 9;
    public const int OpponentsPerFile = 8;
    private const int Seed = 0x0FF1_2026;
    /// <summary>Cars in the garage, by id 0..27.</summary>
    private const int LastCarId = 27;
    private const int MaxAttempts = 12;

    public sealed record Run(OpponentDTO Opponent, int FinishStep, int Flips, int Attempts);

    public static Run[] File(int level, int range)
    {
        var runs = new Run[OpponentsPerFile];
        var names = new HashSet<string>();
        for (int i = 0; i < runs.Length; i++)
        {
            int seed = Seed ^ (level * 7919 + Array.IndexOf(OfflineRecordController.TrophyRanges, range) * 104729 + i * 15485863);
            runs[i] = Race(level, range, seed);
            // Names differ within a file; a repeat draws again from a stream of its own.
            var rng = new RandomStream(seed ^ 0x5EED);
            while (!names.Add(runs[i].Opponent.nickname)) runs[i].Opponent.nickname = Names.Nickname(rng);
        }
        return runs;
    }

    /// <summary>One opponent for a level and trophy range: the first finished attempt of its seed's driver.</summary>
    public static Run Race(int level, int range, int seed)
    {
        var rng = new RandomStream(seed);
        int index = Array.IndexOf(OfflineRecordController.TrophyRanges, range);
        if (index < 0) throw new ArgumentException($"{range} is not a trophy range", nameof(range));
        float skill = index / (float)(OfflineRecordController.TrophyRanges.Length - 1);
        int next = index + 1 < OfflineRecordController.TrophyRanges.Length ? OfflineRecordController.TrophyRanges[index + 1] : range + 400;
        // Better players own better cars: the range decides the best car, the draw one of the few below it.
        int best = (int)MathF.Round(skill * LastCarId);
        int carId = rng.Range(Math.Max(0, best - 4), best + 1);
        var opponent = new OpponentDTO
        {
            nickname = Names.Nickname(rng),
            country = Names.Country(rng),
            trophy = rng.Range(range, next),
            carId = carId,
        };
        for (int attempt = 1; ; attempt++)
        {
            // A driver that wrecks tries again, a little steadier each time.
            var driver = new SkilledDriver(skill + (attempt - 1) * 0.05f, rng);
            using var race = new HeadlessRace(level, carId);
            bool finished = race.Run(frame => driver.ShouldPress(race.Car, race.Level, frame));
            if (finished)
            {
                opponent.record = race.Recorder.Record;
                return new Run(opponent, race.FinishStep, race.Flips, attempt);
            }
            if (attempt >= MaxAttempts) throw new InvalidOperationException($"level {level} range {range} seed {seed}: no finished run");
        }
    }
}
