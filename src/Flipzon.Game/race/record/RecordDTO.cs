using Flipzon.Engine.Serialization;

namespace Flipzon.Game.Race;

/// <summary>
/// A recorded run: the steps after the start at which the input went up and down, and a coarse state track
/// (position, velocity, rotation) sampled every 50 steps, all as integers: positions and velocities in thousandths
/// of a unit, rotation in hundredths of a degree. Written by the record serializer, fields in this order, on one line.
/// </summary>
public class RecordDTO
{
    /// <summary>A run with this many samples or more is sent as an empty record.</summary>
    public const int MaxSamples = 300;
    public const float PositionScale = 1000f;
    public const float RotationScale = 100f;
    /// <summary>Longer than any record the recorder can write (every step a change for 300 samples' worth of steps,
    /// plus the samples), so anything longer is refused before it is read.</summary>
    public const int MaxTextLength = 128 * 1024;

    public int carId;
    public int[] uf = [];
    public int[] df = [];
    public int[] posX = [];
    public int[] posY = [];
    public int[] velX = [];
    public int[] velY = [];
    public int[] rot = [];

    public int SampleCount => posX.Length;

    public bool IsEmpty => uf.Length == 0 && df.Length == 0 && posX.Length == 0;

    public string ToJson() => JsonRecord.ToJson(this);

    /// <summary>The text of a record with no input and no samples, as <see cref="ToJson"/> writes it.</summary>
    public const string EmptyJson = "{\"carId\":0,\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}";

    /// <summary>
    /// Reads a record's text and checks it can be replayed: step lists ascending, non-negative and sharing no step,
    /// the five sample arrays of one length below <see cref="MaxSamples"/>. Blank text is the empty record.
    /// On failure <paramref name="record"/> is the empty record and <paramref name="problem"/> says why.
    /// </summary>
    public static bool TryParse(string? text, out RecordDTO record, out string? problem)
    {
        record = new RecordDTO();
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (text.Length > MaxTextLength)
        {
            problem = $"the record is {text.Length} characters long, more than a run can take ({MaxTextLength})";
            return false;
        }
        RecordDTO read;
        try { read = JsonRecord.FromJson<RecordDTO>(text); }
        catch (JsonRecordException e)
        {
            problem = "the record is not readable: " + e.Message;
            return false;
        }
        problem = Check(read);
        if (problem != null) return false;
        record = read;
        return true;
    }

    private static string? Check(RecordDTO r)
    {
        // A null array in the text reads as null on some paths; treat it as missing entries rather than crash later.
        r.uf ??= []; r.df ??= []; r.posX ??= []; r.posY ??= []; r.velX ??= []; r.velY ??= []; r.rot ??= [];
        if (StepsProblem(r.df, "press") is { } p1) return p1;
        if (StepsProblem(r.uf, "release") is { } p2) return p2;
        if (FirstShared(r.df, r.uf) is int shared) return $"press and release share step {shared}";
        int n = r.posX.Length;
        if (r.posY.Length != n || r.velX.Length != n || r.velY.Length != n || r.rot.Length != n)
            return $"the sample arrays differ in length (posX {n}, posY {r.posY.Length}, velX {r.velX.Length}, velY {r.velY.Length}, rot {r.rot.Length})";
        if (n >= MaxSamples) return $"{n} samples, more than a sent run holds ({MaxSamples - 1})";
        return null;
    }

    private static string? StepsProblem(int[] steps, string what)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] < 0) return $"{what} step {steps[i]} is before the start";
            if (i > 0 && steps[i] <= steps[i - 1]) return $"{what} steps are not ascending at entry {i} ({steps[i]})";
        }
        return null;
    }

    /// <summary>The first step number both ascending lists hold, or null.</summary>
    private static int? FirstShared(int[] a, int[] b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i] == b[j]) return a[i];
            if (a[i] < b[j]) i++; else j++;
        }
        return null;
    }
}
