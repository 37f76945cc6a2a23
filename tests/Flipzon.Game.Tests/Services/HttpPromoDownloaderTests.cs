using System.Net;
using System.Net.Sockets;
using Flipzon.Game.Services;
using Flipzon.Protocol.Media;

namespace Flipzon.Game.Tests.Services;

public class HttpPromoDownloaderTests
{
    private const long Huge = 500L * 1024 * 1024;

    public enum Answer { Clip, Truncated, NotAVideo, HugeWithLength, HugeChunked, NotFound }

    [Theory]
    [InlineData(Answer.Truncated)]
    [InlineData(Answer.NotAVideo)]
    [InlineData(Answer.HugeWithLength)]
    [InlineData(Answer.HugeChunked)]
    [InlineData(Answer.NotFound)]
    public async Task ABadAnswerIsRejectedAndKeepsTheOldClipWithoutFillingTheDisk(Answer answer)
    {
        using var server = new HostileServer(answer);
        var folder = Directory.CreateTempSubdirectory("flipzon-dl-").FullName;
        try
        {
            var path = Path.Combine(folder, "tovan.fzcl");
            var old = CrossPromotionControllerTests.SmallClip(3);
            File.WriteAllBytes(path, old);
            using var http = new HttpClient();
            var downloader = new HttpPromoDownloader(http);

            await Assert.ThrowsAnyAsync<Exception>(() => downloader.DownloadAsync(server.Url, path, CancellationToken.None));

            Assert.Equal(old, File.ReadAllBytes(path));
            Assert.Equal(["tovan.fzcl"], Directory.GetFiles(folder).Select(Path.GetFileName));
            // The download stopped near the cap (socket buffers let the sender run a little ahead), not at 500 MB.
            Assert.True(server.BytesSent < Huge / 4, $"{server.BytesSent} bytes were sent");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task AWholeClipReplacesTheOldOne()
    {
        using var server = new HostileServer(Answer.Clip);
        var folder = Directory.CreateTempSubdirectory("flipzon-dl-").FullName;
        try
        {
            var path = Path.Combine(folder, "pelio.fzcl");
            File.WriteAllBytes(path, CrossPromotionControllerTests.SmallClip(3));
            using var http = new HttpClient();
            await new HttpPromoDownloader(http).DownloadAsync(server.Url, path, CancellationToken.None);
            Assert.Equal(HostileServer.Clip, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>A loopback web server that answers every request the same, good or bad.</summary>
    private sealed class HostileServer : IDisposable
    {
        public static readonly byte[] Clip = CrossPromotionControllerTests.SmallClip();
        private readonly HttpListener _listener = new();
        private readonly Answer _answer;
        private long _sent;

        public HostileServer(Answer answer)
        {
            _answer = answer;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = new Uri($"http://127.0.0.1:{port}/promo/clip.fzcl");
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public Uri Url { get; }
        public long BytesSent => Interlocked.Read(ref _sent);

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                try { await Respond(ctx.Response); } catch (Exception) { /* the client hung up */ }
                try { ctx.Response.Close(); } catch (Exception) { }
            }
        }

        private async Task Respond(HttpListenerResponse r)
        {
            switch (_answer)
            {
                case Answer.Clip: await Write(r, Clip); break;
                case Answer.Truncated: await Write(r, Clip[..(Clip.Length / 2)]); break;
                case Answer.NotAVideo: await Write(r, "<html><body>Not here</body></html>"u8.ToArray()); break;
                case Answer.NotFound: r.StatusCode = 404; await Write(r, "missing"u8.ToArray()); break;
                case Answer.HugeWithLength:
                case Answer.HugeChunked:
                    // A clip header, then zeros up to 500 MB.
                    if (_answer == Answer.HugeWithLength) r.ContentLength64 = Huge;
                    else r.SendChunked = true;
                    var block = new byte[64 * 1024];
                    Clip.AsSpan(0, PromoClip.HeaderSize).CopyTo(block);
                    for (long sent = 0; sent < Huge; sent += block.Length)
                    {
                        await r.OutputStream.WriteAsync(block);
                        Interlocked.Add(ref _sent, block.Length);
                        if (sent == 0) Array.Clear(block);
                    }
                    break;
            }
        }

        private async Task Write(HttpListenerResponse r, byte[] body)
        {
            r.ContentLength64 = body.Length;
            await r.OutputStream.WriteAsync(body);
            Interlocked.Add(ref _sent, body.Length);
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
