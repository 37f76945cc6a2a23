using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Backend;

/// <summary>
/// The one HTTP client of the game. Every request gets its own connect limit (read by the connect step, since the
/// handler's connect timeout is fixed per handler) and its own limit on the whole exchange. A request that ends
/// without an answer (refused, timed out, dropped, unreadable) yields null instead of an exception.
/// </summary>
public sealed class BackendHttp
{
    /// <summary>Replies larger than this are treated as no reply: nothing the backend sends comes near it.</summary>
    public const int MaxReplyBytes = 8 * 1024 * 1024;

    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectLimitKey = new("flipzon.connect-limit");
    private static readonly TimeSpan DefaultConnectLimit = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;

    public BackendHttp()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    /// <summary>The instance every controller shares, so connections are pooled across requests.</summary>
    public static BackendHttp Shared { get; } = new();

    /// <summary>POSTs <paramref name="body"/> (none when null) and never throws.</summary>
    public async Task<HttpReply?> PostAsync(Uri? address, byte[]? body, string? contentType,
        IReadOnlyList<KeyValuePair<string, string>>? headers, TimeSpan connectLimit, TimeSpan totalLimit)
    {
        if (address == null) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                // Sent as written: the backend reads the charset spelling it was given.
                if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            if (headers != null)
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            request.Options.Set(ConnectLimitKey, connectLimit);

            using var limit = new CancellationTokenSource(totalLimit);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                .ConfigureAwait(false);
            byte[] bytes = await ReadLimitedAsync(response.Content, limit.Token).ConfigureAwait(false);
            return new HttpReply((int)response.StatusCode, Encoding.UTF8.GetString(bytes), FirstHash(response.Headers));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                                      or InvalidOperationException or InvalidDataException or SocketException)
        {
            Log.Warning($"No reply from {address.GetLeftPart(UriPartial.Path)}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static string? FirstHash(HttpResponseHeaders headers) =>
        headers.TryGetValues("hash", out var values) ? values.FirstOrDefault() : null;

    private static async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) throw new InvalidDataException("reply too large");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) throw new InvalidDataException("reply too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectLimitKey, out var l) ? l : DefaultConnectLimit;
        using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        connectLimit.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connectLimit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException($"connecting took longer than {limit.TotalSeconds:0.#} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
