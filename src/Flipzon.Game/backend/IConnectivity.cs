using System.Net.NetworkInformation;

namespace Flipzon.Game.Backend;

/// <summary>The device's connectivity: whether it is online now, and a notice when that changes.</summary>
public interface IConnectivity
{
    bool IsConnected { get; }
    event Action? Changed;
    void StartMonitoring();
    void StopMonitoring();
}

/// <summary>Online while any network interface other than loopback is up; the system tells us about changes.</summary>
public sealed class SystemConnectivity : IConnectivity
{
    public bool IsConnected => NetworkInterface.GetIsNetworkAvailable();

    public event Action? Changed;

    public void StartMonitoring() => NetworkChange.NetworkAvailabilityChanged += OnChanged;

    public void StopMonitoring() => NetworkChange.NetworkAvailabilityChanged -= OnChanged;

    private void OnChanged(object? sender, NetworkAvailabilityEventArgs e) => Changed?.Invoke();
}
