using Flipzon.Engine.Storage;

namespace Flipzon.Game.App;

/// <summary>A launched game's resources. Disposing it (at quit) flushes the store and closes it.</summary>
public sealed class GameSession : IDisposable
{
    internal GameSession(string dataFolder, KeyValueStore store)
    {
        DataFolder = dataFolder;
        Store = store;
    }

    public string DataFolder { get; }
    public KeyValueStore Store { get; }

    public void Dispose()
    {
        try { Store.Flush(); }
        catch (StoreException e) { Console.Error.WriteLine("flipzon: " + e.Message); }
        Store.Dispose();
    }
}
