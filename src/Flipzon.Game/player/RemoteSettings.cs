using Flipzon.Engine.Core;
using Flipzon.Engine.Events;

namespace Flipzon.Game.Player;

/// <summary>
/// Integer values by key that can change while the game runs. Lives on the hub; polls its source once a
/// second and raises <see cref="Updated"/> whenever a new set of values has arrived.
/// </summary>
public sealed class RemoteSettings : Component
{
    public const float PollSeconds = 1f;

    private IReadOnlyDictionary<string, int> _values = new Dictionary<string, int>();

    /// <summary>Set by whoever builds the hub; with none the values stay empty and every read gets its default.</summary>
    public IRemoteSettingsSource? Source { get; set; }

    public GameEvent Updated { get; } = new();

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Asks the source now (the poll does this every second).</summary>
    public void Poll()
    {
        if (Source == null || !Source.TryFetch(out var values)) return;
        _values = values;
        Updated.Invoke();
    }

    private float _nextPoll;

    protected override void Start()
    {
        Poll();
        _nextPoll = Time.UnscaledElapsed + PollSeconds;
    }

    // Polled from Update on real time rather than a routine, so the poll allocates no wait object each second.
    protected override void Update()
    {
        if (Time.UnscaledElapsed < _nextPoll) return;
        _nextPoll = Time.UnscaledElapsed + PollSeconds;
        Poll();
    }
}
