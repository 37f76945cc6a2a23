namespace Flipzon.Game.Race;

/// <summary>Diagnostic lines of the race code; off unless the host attaches a sink (the start-up keeps the log off).</summary>
public static class RaceLog
{
    public static Action<string>? Sink { get; set; }

    public static void Write(string line) => Sink?.Invoke(line);
}
