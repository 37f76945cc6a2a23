using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Storage;

namespace Flipzon.Game.App;

/// <summary>
/// Opens the profile store so that the game always starts: a damaged or foreign file is kept as a timestamped copy
/// and a new store begins; a file that cannot be written is played from memory, unsaved. Either way the window says
/// what happened (<see cref="Opened.Notice"/>), since a player started from a desktop icon never sees stderr.
/// </summary>
public static class StoreRecovery
{
    public const string NoticeTitle = "YOUR PROFILE";

    /// <param name="Notice">What the player is told in the window; null when the store opened as it should.</param>
    public sealed record Opened(KeyValueStore Store, string? Notice);

    public static Opened Open(string storePath, Func<DateTime>? utcNow = null)
    {
        utcNow ??= () => DateTime.UtcNow;
        try { return new Opened(KeyValueStore.Open(storePath), null); }
        catch (StoreException e) when (e.Kind == StoreProblem.Damaged)
        {
            Log.Warning(e.Message);
            string copy;
            try
            {
                copy = KeyValueStore.KeepCopy(storePath, "damaged", utcNow());
                File.Delete(storePath);
                File.Delete(storePath + "-journal");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The damaged store could not be set aside: {io.Message}");
                return Unsaved(storePath, $"Your saved profile could not be read ({Plain(e)}) and could not be set aside. "
                                          + "You can play, but nothing will be saved until the file is moved away.");
            }
            Log.Warning($"The damaged store was kept as {copy}; a new profile starts.");
            try
            {
                return new Opened(KeyValueStore.Open(storePath),
                    $"Your saved profile could not be read: {Plain(e)}. A copy was kept beside it as {Path.GetFileName(copy)}, "
                    + "and a new profile was started.");
            }
            catch (StoreException again)
            {
                Log.Warning(again.Message);
                return Unsaved(storePath, $"Your saved profile could not be read, and no new one can be written: {Plain(again)}. "
                                          + "You can play, but nothing will be saved.");
            }
        }
        catch (StoreException e)
        {
            Log.Warning(e.Message);
            return Unsaved(storePath, $"Your profile cannot be saved: {Plain(e)}. You can play, but progress made now will not be kept.");
        }
    }

    /// <summary>The problem without any aside in brackets, to sit inside a sentence.</summary>
    private static string Plain(StoreException e)
    {
        int bracket = e.Problem.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? e.Problem[..bracket] : e.Problem;
    }

    /// <summary>The data folder itself is unusable: the profile is read from it if it can be, and nothing is saved.</summary>
    public static Opened Unsaved(string storePath, string notice) => new(KeyValueStore.OpenMemoryOnly(storePath), notice);
}
