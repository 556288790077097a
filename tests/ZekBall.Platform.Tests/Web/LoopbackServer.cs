/*
 * Runs a small HTTP server inside the test process, so that web client tests go through real
 * sockets. The constructor finds a port, starts listening and launches AcceptLoop, which hands
 * each request to its own Answer task. Answer stores the request in Received, asks the respond
 * callback for a reply and sends it. Dispose cancels the shared token and closes the listener,
 * which ends both the loop and the unanswered requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZekBall.Platform.Tests.Web;

/// <summary>What the loopback server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, WebHeaderCollection Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the request declares; compare Body when the exact bytes
    /// matter.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A real HTTP server on 127.0.0.1 and a free port that records requests and answers as told.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Called on pool threads, possibly for several requests at once, so a callback with state of
    /// its own must guard it.
    /// </summary>
    private readonly Func<ReceivedRequest, (int Status, string Body)?> _respond;
    private readonly CancellationTokenSource _stop = new();

    /// <param name="respond">The reply to give; null leaves the request unanswered until the server stops.</param>
    public LoopbackServer(Func<ReceivedRequest, (int Status, string Body)?> respond)
    {
        _respond = respond;
        // Another process can take the port between FreePort and Start, so a failed start is tried
        // again with a new port and listener. Ten failures are swallowed; the eleventh reaches the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = "http://127.0.0.1:" + port;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }

        // Started last, because the loop reads _listener.
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Has no slash at the end, so callers append paths that begin with one. The listener prefix
    /// above does need its slash.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Filled on pool threads while the test thread reads it, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>A port nobody listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number has to be read before Stop, and
        // nothing reserves it afterwards.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the waiting GetContextAsync throw, which is the
                // normal way out of the loop.
                return;
            }

            // Not awaited, so a request that is left hanging does not hold up the next one.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var received = new ReceivedRequest(
                context.Request.HttpMethod, context.Request.Url!.PathAndQuery,
                (WebHeaderCollection)context.Request.Headers, body.ToArray());
            // Stored before the reply is sent, so a test that has its reply will find the request
            // here.
            Received.Enqueue(received);
            var reply = _respond(received);
            if (reply == null)
            {
                // This wait ends only by cancellation, which throws and leaves through the catch
                // below.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }

            var bytes = Encoding.UTF8.GetBytes(reply.Value.Body);
            context.Response.StatusCode = reply.Value.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            // The length counts encoded bytes, not characters, and must be set before the body is
            // written.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException
            or IOException)
        {
            // The client went away or the server stops.
        }
    }

    public void Dispose()
    {
        // Cancelling releases the requests that are still held open; closing then stops the accept
        // loop.
        _stop.Cancel();
        _listener.Close();
    }
}
