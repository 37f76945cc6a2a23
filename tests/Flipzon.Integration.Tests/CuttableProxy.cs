using System.Net;
using System.Net.Sockets;

namespace Flipzon.Integration.Tests;

/// <summary>
/// A TCP forwarder on loopback in front of a server. While cut it keeps accepting and reading but delivers
/// nothing either way, on new and open connections alike: to the game the server has gone silent.
/// </summary>
public sealed class CuttableProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Uri _upstream;
    private volatile bool _cut;

    public CuttableProxy(string upstreamUrl)
    {
        _upstream = new Uri(upstreamUrl);
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public bool Cut
    {
        get => _cut;
        set => _cut = value;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(_upstream.Host, _upstream.Port, _stop.Token);
                var a = Pump(client.GetStream(), upstream.GetStream());
                var b = Pump(upstream.GetStream(), client.GetStream());
                await Task.WhenAny(a, b);
            }
            catch (Exception) { }
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
            if (!_cut) await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
