using Flipzon.Engine.Core;
using Flipzon.Engine.Storage;

namespace Flipzon.Game.App;

/// <summary>
/// One launched game: its options, data folder, store and the hub now running. Everything a game keeps for
/// itself hangs off this, so two games in one process share nothing. Disposing it (at quit) flushes the store
/// and closes it.
/// </summary>
public sealed class GameSession : IDisposable
{
    internal GameSession(GameEngine engine, LaunchOptions options, string dataFolder, BuildSettings settings, KeyValueStore store)
    {
        Engine = engine;
        Options = options;
        DataFolder = dataFolder;
        Settings = settings;
        Store = store;
        Prefs = new Prefs(store);
    }

    public GameEngine Engine { get; }
    public LaunchOptions Options { get; }
    public string DataFolder { get; }
    /// <summary>Hosts, keys, hash prefix and salts of this install.</summary>
    public BuildSettings Settings { get; }
    public KeyValueStore Store { get; }
    /// <summary>The store as the components use it.</summary>
    public Prefs Prefs { get; }
    /// <summary>The hub; null between a restart's end of the old one and the boot scene that builds the next.</summary>
    public ControllerManager? Hub { get; internal set; }

    public void Dispose()
    {
        try { Store.Flush(); }
        catch (StoreException e) { Console.Error.WriteLine("flipzon: " + e.Message); }
        Store.Dispose();
    }
}
