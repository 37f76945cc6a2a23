using Flipzon.Game.Backend;

namespace Flipzon.Game.Tests.Support;

public sealed class FakeConnectivity : IConnectivity
{
    public bool IsConnected { get; set; } = true;
    public bool Monitoring { get; private set; }
    public event Action? Changed;

    public void StartMonitoring() => Monitoring = true;
    public void StopMonitoring() => Monitoring = false;
    public void RaiseChanged() => Changed?.Invoke();
}
