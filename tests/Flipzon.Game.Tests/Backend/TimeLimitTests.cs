using System.Net;
using System.Net.Sockets;
using Flipzon.Game.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>A dead connection turns into a failure after the configured limits, read anew for each request.</summary>
public class TimeLimitTests
{
    [Fact]
    public void AServerThatNeverAnswersFailsAfterTheWholeRequestLimit()
    {
        using var server = new FakeBackend(_ => new FakeAnswer.Hang());
        using var client = new BackendGame(server.Url, timeoutSeconds: 2, connectTimeoutSeconds: 1);

        var (reply, took) = client.Call<LoginResponseDTO>((n, cb) => n.LoginRequest(cb));

        Assert.False(reply.success);
        Assert.Equal("response:null", client.NetworkEvents[0].Reason);
        Assert.InRange(took.TotalSeconds, 1.8, 4.5);
        Assert.InRange(client.NetworkEvents[0].Milliseconds, 1800, 4500);
    }

    [Fact]
    public void AServerThatNeverAcceptsFailsAfterTheConnectLimit()
    {
        // A listener with a full accept queue: the kernel stops completing handshakes, so connecting hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { s.Connect(endpoint); } catch (SocketException) { }
            fillers.Add(s);
        }
        Thread.Sleep(200);
        string url = $"http://127.0.0.1:{endpoint.Port}";

        using var client = new BackendGame(url, timeoutSeconds: 8, connectTimeoutSeconds: 1);
        var (reply, took) = client.Call<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(1, cb));

        Assert.False(reply.success);
        Assert.InRange(took.TotalSeconds, 0.8, 4.0);
        foreach (var s in fillers) s.Dispose();
    }
}
