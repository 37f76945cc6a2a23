namespace Flipzon.Game.Player;

/// <summary>Where remote values come from: a local file now, the backend later.</summary>
public interface IRemoteSettingsSource
{
    /// <summary>
    /// Asked once a second on the main thread. Returns true with the whole new set of values when one has
    /// arrived since the last call, false when nothing changed.
    /// </summary>
    bool TryFetch(out IReadOnlyDictionary<string, int> values);
}
