using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flipzon.Game.Tests.Backend;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record CapturedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the fake does with a request: send these bytes and close, hang on to the connection, or drop it.</summary>
public abstract record FakeAnswer
{
    public sealed record Raw(byte[] Bytes) : FakeAnswer;
    public sealed record Hang : FakeAnswer;
    public sealed record Drop : FakeAnswer;

    public static FakeAnswer Json(int status, string body, string? hash = null, string contentType = "application/json") =>
        Http(status, Encoding.UTF8.GetBytes(body), contentType, hash);

    public static FakeAnswer Http(int status, byte[] body, string contentType, string? hash = null, long? contentLength = null)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(status == 200 ? "OK" : "Status").Append("\r\n");
        head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        head.Append("Content-Length: ").Append(contentLength ?? body.Length).Append("\r\n");
        if (hash != null) head.Append("hash: ").Append(hash).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return new Raw(Encoding.ASCII.GetBytes(head.ToString()).Concat(body).ToArray());
    }
}

/// <summary>A tiny HTTP/1.1 server on loopback that records every request and answers as the test says.</summary>
public sealed class FakeBackend : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<CapturedRequest> _requests = new();
    private readonly ConcurrentBag<TcpClient> _held = new();

    public FakeBackend(Func<CapturedRequest, FakeAnswer> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<CapturedRequest, FakeAnswer> Answer { get; set; }
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public IReadOnlyList<CapturedRequest> Requests => _requests.ToArray();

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
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request == null) { client.Dispose(); return; }
            _requests.Enqueue(request);
            switch (Answer(request))
            {
                case FakeAnswer.Raw raw:
                    await stream.WriteAsync(raw.Bytes, _stop.Token);
                    client.Dispose();
                    break;
                case FakeAnswer.Hang:
                    _held.Add(client);
                    break;
                default:
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Dispose();
                    break;
            }
        }
        catch (Exception) { client.Dispose(); }
    }

    private async Task<CapturedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) return null;
            read += n;
        }
        return new CapturedRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}
