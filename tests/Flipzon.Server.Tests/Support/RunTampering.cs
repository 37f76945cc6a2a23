using System.Text.Json.Nodes;

namespace Flipzon.Server.Tests.Support;

// Builds tampered records from honest ones, the ways a cheater would try: each keeps the record's
// shape unless the shape is the point, so only re-driving it can tell.
public static class RunTampering
{
    public sealed record Tampered(string Name, string Record, int Time, int CarId);

    private static JsonObject Parse(string record) => JsonNode.Parse(record)!.AsObject();

    private static int[] Ints(JsonObject o, string name) => o[name]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();

    private static void Set(JsonObject o, string name, IEnumerable<int> values) => o[name] = new JsonArray(values.Select(v => (JsonNode)v).ToArray());

    private static string With(string record, Action<JsonObject> change)
    {
        var o = Parse(record);
        change(o);
        return o.ToJsonString();
    }

    // honest: a run of the level and car the results claim; other: an honest run of another level or car.
    public static IEnumerable<Tampered> All(ReferenceRuns.Run honest, ReferenceRuns.Run otherLevel, ReferenceRuns.Run otherCar)
    {
        var r = honest.Record;
        var samples = Ints(Parse(r), "posX").Length;
        // A car a unit and a half ahead of where it was at a third of the run: a teleport.
        yield return new("shifted sample", With(r, o => Set(o, "posX", Ints(o, "posX").Select((x, i) => i == samples / 3 ? x + 1500 : x))), honest.Time, honest.CarId);
        // Every sample from the middle on a little further along, each step within what one sample may be
        // off: a speed-up spread thin.
        yield return new("shifted track", With(r, o => Set(o, "posX", Ints(o, "posX").Select((x, i) => i >= samples / 2 ? x + 600 * (i - samples / 2 + 1) : x))), honest.Time, honest.CarId);
        yield return new("removed press", With(r, o => Set(o, "df", Ints(o, "df").Skip(1))), honest.Time, honest.CarId);
        yield return new("time cut by a tenth", r, honest.Time * 9 / 10, honest.CarId);
        // The whole run squeezed into nine tenths of the steps, samples dropped to match.
        yield return new("run cut by a tenth", With(r, o =>
        {
            Set(o, "df", Ints(o, "df").Select(s => s * 9 / 10).Distinct());
            Set(o, "uf", Ints(o, "uf").Select(s => s * 9 / 10).Distinct().Where(s => !Ints(o, "df").Contains(s)));
            foreach (var name in new[] { "posX", "posY", "velX", "velY", "rot" })
                Set(o, name, Ints(o, name).Where((_, i) => i % 10 != 9));
        }), honest.Time * 9 / 10, honest.CarId);
        yield return new("record of another level", otherLevel.Record, otherLevel.Time, otherLevel.CarId);
        yield return new("record of another car", With(otherCar.Record, o => o["carId"] = honest.CarId), otherCar.Time, honest.CarId);
        yield return new("sample arrays of different lengths", With(r, o => Set(o, "rot", Ints(o, "rot").Skip(1))), honest.Time, honest.CarId);
        yield return new("press and release on one step", With(r, o => Set(o, "uf", Ints(o, "uf").Append(Ints(o, "df")[0]).Order())), honest.Time, honest.CarId);
        yield return new("not a record", "{\"carId\":" + honest.CarId + ",\"posX\":\"fast\"}", honest.Time, honest.CarId);
        yield return new("never finishes", With(r, o =>
        {
            foreach (var name in new[] { "posX", "posY", "velX", "velY", "rot" })
                Set(o, name, Ints(o, name).Take(samples / 2));
        }), honest.Time, honest.CarId);
        // 299 samples of a car parked on the start and the input flipping every other step: as slow to re-drive
        // as a record can be made, far past the step budget.
        yield return new("slow to simulate", Slow(honest.CarId, Parse(r)), 299 * 100, honest.CarId);
    }

    private static string Slow(int carId, JsonObject honest)
    {
        const int samples = 299;
        // A change every other step, as many as fit a request.
        var down = Enumerable.Range(0, samples * 12).Select(i => i * 4);
        var up = Enumerable.Range(0, samples * 12).Select(i => i * 4 + 2);
        var x = Ints(honest, "posX")[0];
        var y = Ints(honest, "posY")[0];
        return ReferenceRuns.Write(carId, up, down, Enumerable.Repeat(x, samples), Enumerable.Repeat(y, samples),
            Enumerable.Repeat(0, samples), Enumerable.Repeat(0, samples), Enumerable.Repeat(0, samples));
    }
}
