using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Flipzon.Server.Hosting;

// What one connection may hold: a client that sends requests and never reads the replies stops
// being read once its unread reply bytes reach the response cap, and its unparsed request bytes
// stop at the request cap. With the connection cap that bounds the memory such clients can pin.
public static class HostingLimits
{
    // 32 KB each: a reading client never waits on them (a longer body or reply streams through), and 1,024
    // clients that never read pin 64 MB at most.
    public const int RequestBufferBytes = 32 * 1024, ResponseBufferBytes = 32 * 1024, HeaderBytes = 16 * 1024;

    public static void Apply(KestrelServerLimits k, ServerOptions o)
    {
        k.MaxConcurrentConnections = o.MaxConnections;
        k.MaxConcurrentUpgradedConnections = 0;
        k.MaxRequestBodySize = Math.Max(o.MaxBodyBytes * 4L, 1 << 20);
        k.MaxRequestHeadersTotalSize = HeaderBytes;
        k.MaxRequestBufferSize = RequestBufferBytes;
        k.MaxResponseBufferSize = ResponseBufferBytes;
        k.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        k.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        // A body or a reply moving slower than this is dropped after the grace period.
        k.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        k.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }

    // The socket layer reads ahead of Kestrel into a buffer of its own, 1 MB a connection by default.
    public static void Apply(Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions t)
    {
        t.MaxReadBufferSize = RequestBufferBytes;
        t.MaxWriteBufferSize = ResponseBufferBytes;
    }
}
