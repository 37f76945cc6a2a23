/*
 * Times JSON writing and reading of one in-memory profile separately, 20,000 calls each after a
 * shared warm-up, and divides the time and the calling thread's allocated bytes by the number of
 * calls.
 */
using System.Diagnostics;
using Flipzon.Engine.Serialization;

namespace Flipzon.Bench;

/// <summary>Writing and reading a profile-sized record, as every profile save and load does.</summary>
public static class JsonRecordBench
{
    public class Car
    {
        public int id;
        public int speed = 1, acceleration = 1, boostForce = 1, boostStorage = 1;
    }

    public class Profile
    {
        public string UserId = "1", Nickname = "player", CountryCode = "DE", Jwt = new('j', 300);
        public int Gold = 50, Level = 1, SessionCount = 1, Trophy, Crown, SelectedCar;
        public long CreatedAt = 1_700_000_000_000;
        public float Volume = 0.8f;
        public bool Sound = true, Vibration = true, FacebookLinked;
        /// <summary>
        /// Ids 0 to 27, so the record holds a list of nested objects besides its flat fields.
        /// </summary>
        public List<Car> Cars = Enumerable.Range(0, 28).Select(i => new Car { id = i }).ToList();
        public int[] Tutorials = [1, 2, 3, 4, 5];
    }

    public static void Run()
    {
        var profile = new Profile();
        // Made once outside the timed loops, so reading is measured without the cost of writing.
        string text = JsonRecord.ToJson(profile);
        const int n = 20_000;
        for (int i = 0; i < 2000; i++) JsonRecord.FromJson<Profile>(JsonRecord.ToJson(profile)); // warm-up

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) JsonRecord.ToJson(profile);
        double write = watch.Elapsed.TotalMicroseconds / n;
        // Integer division drops the fraction: 50,000 bytes over 20,000 calls would show as 2 B.
        long writeBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / n;

        allocated = GC.GetAllocatedBytesForCurrentThread();
        // Starts again from zero, so the write loop's time is not carried into the read figure.
        watch.Restart();
        for (int i = 0; i < n; i++) JsonRecord.FromJson<Profile>(text);
        double read = watch.Elapsed.TotalMicroseconds / n;
        long readBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / n;

        Console.WriteLine($"profile record of {text.Length} chars: ToJson {write:F2} us ({writeBytes} B), FromJson {read:F2} us ({readBytes} B)");
    }
}
