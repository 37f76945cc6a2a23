namespace Flipzon.Server.Game;

public static class Validation
{
    public const int MinNickname = 3, MaxNickname = 16;

    public static bool IsNickname(string s) =>
        s.Length is >= MinNickname and <= MaxNickname && s.All(char.IsAsciiLetterOrDigit);

    // Stored lower case; "unknown" when the player has none.
    public static string? Country(string code)
    {
        var lower = code.ToLowerInvariant();
        return lower == "unknown" || Countries.Known.Contains(lower) ? lower : null;
    }

    public static bool IsParticipants(int p) => p is >= 2 and <= 8;

    public static bool IsLevel(LevelDTO level) => level.id is >= 0 and <= 10_000 && level.version is >= 0 and <= 10_000;
}
