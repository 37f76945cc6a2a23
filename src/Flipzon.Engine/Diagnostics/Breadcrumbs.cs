namespace Flipzon.Engine.Diagnostics;

/// <summary>
/// The crash reporter's trail: the last lines left at important steps ("LoginRequest", "ShowRateUsPopup"),
/// kept whether or not the diagnostic log is on, and written into a crash report.
/// </summary>
public static class Breadcrumbs
{
    public const int Capacity = 200;

    private static readonly string[] Ring = new string[Capacity];
    private static int _next;
    private static int _count;

    public static void Leave(string line)
    {
        Ring[_next] = line ?? "";
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public static string[] Snapshot()
    {
        var lines = new string[_count];
        int start = (_next - _count + Capacity) % Capacity;
        for (int i = 0; i < _count; i++)
            lines[i] = Ring[(start + i) % Capacity];
        return lines;
    }

    internal static void Clear()
    {
        _next = 0;
        _count = 0;
        Array.Clear(Ring);
    }
}
