namespace Flipzon.Engine.Storage;

/// <summary>
/// A game's preferences: the one open store with the calls components make on it. Each game has its own, handed
/// to the components that keep values in it.
/// </summary>
public sealed class Prefs
{
    public Prefs(KeyValueStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    public KeyValueStore Store { get; }

    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public bool HasKey(string key) => Store.HasKey(key);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes the pending changes. A failed write is logged and the changes stay pending for the next flush: a disk
    /// that refuses a save must not stop the game (it would stop at every start).
    /// </summary>
    public bool Flush()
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
