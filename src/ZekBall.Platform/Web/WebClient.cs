using System.Net;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Web;

/// <summary>
/// Makes web requests over one shared connection pool. Requests run on socket threads; their results and their
/// <see cref="WebRequest.Completed"/> event reach the game through the main-thread queue, between frames.
/// </summary>
public sealed class WebClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly CancellationTokenSource _closing = new();
    private int _disposed;

    public WebClient(MainThreadQueue queue, GameLog log, TimeSpan? timeout = null)
    {
        Queue = queue;
        Log = log;
        Timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Timeout < DefaultTimeout ? Timeout : DefaultTimeout,
            // Recycle pooled connections so a changed DNS entry is picked up in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };

        // The whole exchange, reply body included, is timed by each request itself.
        Http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Time allowed for one exchange, from sending to the last byte of the reply.</summary>
    public TimeSpan Timeout { get; }

    internal MainThreadQueue Queue { get; }

    internal GameLog Log { get; }

    internal HttpClient Http { get; }

    internal CancellationToken Closing => _closing.Token;

    internal bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public WebRequest Get(string url) => new(this, HttpMethod.Get, url, null, null, null);

    /// <summary>POST of a URL-encoded form; the fields are sent in the given order.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(this, HttpMethod.Post, url, fields.ToList(), null, null);

    /// <summary>POST of <paramref name="body"/> as UTF-8 bytes with the given content type.</summary>
    public WebRequest PostRaw(string url, string body, string contentType = "application/json") =>
        new(this, HttpMethod.Post, url, null, body ?? string.Empty, contentType);

    /// <summary>Closes the pool; requests still in flight end with a connection error.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _closing.Cancel();
        Http.Dispose();
        _closing.Dispose();
    }
}
