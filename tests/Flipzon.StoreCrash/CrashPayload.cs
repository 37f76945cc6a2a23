using System.Text;

namespace Flipzon.StoreCrash;

/// <summary>The values the crash loop writes, so the test can tell a whole value from a torn one.</summary>
public static class CrashPayload
{
    public const string CounterKey = "counter";
    public const string BlobKey = "blob";

    public static string KeyFor(int n) => "k" + n;

    /// <summary>Large enough to span many database pages: a torn write would show as a mix of two rounds.</summary>
    public static string BlobFor(int n)
    {
        var text = new StringBuilder(40_000);
        string unit = $"[{n}]";
        while (text.Length < 40_000) text.Append(unit);
        return text.Append("#end").ToString();
    }

    public static string ValueFor(int n) => $"value-{n}-" + new string((char)('a' + n % 26), 500);
}
