namespace Flipzon.Engine.Storage;

/// <summary>
/// The game-wide access point to the one open store, so any component can read and write preferences
/// the way engine code does, without passing the store around.
/// </summary>
public static class Prefs
{
    private static KeyValueStore? _store;

    /// <summary>Makes <paramref name="store"/> the store every call below goes to.</summary>
    public static void Use(KeyValueStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public static KeyValueStore Store => _store ?? throw new InvalidOperationException("Prefs.Use has not been given a store yet.");

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes the pending changes. A failed write is logged and the changes stay pending for the next flush: a disk
    /// that refuses a save must not stop the game (it would stop at every start).
    /// </summary>
    public static bool Flush()
    {
        try
        {
            Store.Flush();
            return true;
        }
        catch (StoreException e)
        {
            Diagnostics.Log.Warning(e.Message);
            return false;
        }
    }
}
