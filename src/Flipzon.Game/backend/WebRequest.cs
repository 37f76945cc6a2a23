using System.Text;

namespace Flipzon.Game.Backend;

/// <summary>
/// A plain POST that a routine waits on: done once the exchange ends, then either an error text or the body.
/// A status of 400 or more counts as an error, as the engine's web request has it.
/// </summary>
public sealed class WebRequest
{
    private readonly Task<HttpReply?> _exchange;

    private WebRequest(Task<HttpReply?> exchange) => _exchange = exchange;

    public static WebRequest Post(BackendHttp http, Uri? address, byte[] body, IReadOnlyList<KeyValuePair<string, string>> headers,
        TimeSpan connectLimit, TimeSpan totalLimit)
    {
        string? contentType = headers.FirstOrDefault(h => h.Key == "Content-Type").Value;
        var rest = headers.Where(h => h.Key != "Content-Type").ToList();
        return new WebRequest(http.PostAsync(address, body, contentType, rest, connectLimit, totalLimit));
    }

    public Task Completion => _exchange;
    public bool IsDone => _exchange.IsCompleted;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error => !IsDone ? null : _exchange.Result switch
    {
        null => "Cannot connect to destination host",
        { Status: >= 400 } r => "HTTP/1.1 " + r.Status,
        _ => null,
    };

    public string Text => IsDone ? _exchange.Result?.Body ?? "" : "";
}
