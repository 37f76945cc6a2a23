namespace Flipzon.Engine.Events;

/// <summary>A multicast callback: subscribe, unsubscribe, and invoke only when someone listens.</summary>
public sealed class GameEvent
{
    private Action? _handlers;
    public void Subscribe(Action handler) => _handlers += handler;
    public void Unsubscribe(Action handler) => _handlers -= handler;
    public bool HasSubscribers => _handlers != null;
    public void Invoke() => _handlers?.Invoke();
    public void Clear() => _handlers = null;
}

public sealed class GameEvent<T>
{
    private Action<T>? _handlers;
    public void Subscribe(Action<T> handler) => _handlers += handler;
    public void Unsubscribe(Action<T> handler) => _handlers -= handler;
    public bool HasSubscribers => _handlers != null;
    public void Invoke(T value) => _handlers?.Invoke(value);
    public void Clear() => _handlers = null;
}

public sealed class GameEvent<T1, T2>
{
    private Action<T1, T2>? _handlers;
    public void Subscribe(Action<T1, T2> handler) => _handlers += handler;
    public void Unsubscribe(Action<T1, T2> handler) => _handlers -= handler;
    public bool HasSubscribers => _handlers != null;
    public void Invoke(T1 a, T2 b) => _handlers?.Invoke(a, b);
    public void Clear() => _handlers = null;
}
