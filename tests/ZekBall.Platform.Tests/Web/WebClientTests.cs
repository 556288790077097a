/*
 * Runs the web client against a real loopback server and checks what arrives there and what the
 * request object reports back. Network work happens off the test thread, and its outcome waits in
 * _queue until Drain is called, as a game loop would do each frame. Most tests build a request,
 * call Send, pump the queue with RunFramesUntilComplete and then look at both sides. Failures of
 * every kind tried here must end as a result on the request, not as an exception from Send.
 */
using System.Diagnostics;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Web;

namespace ZekBall.Platform.Tests.Web;

public sealed class WebClientTests : IDisposable
{
    private readonly GameLog _log = new(toConsole: false);
    private readonly MainThreadQueue _queue = new();
    private readonly WebClient _client;
    private readonly LoopbackServer _server;

    public WebClientTests()
    {
        // Ten seconds is shorter than the twenty the pump waits, so a stuck request ends with its
        // own error before the test gives up on it.
        _client = new WebClient(_queue, _log, TimeSpan.FromSeconds(10));
        _server = new LoopbackServer(Respond);
    }

    public void Dispose()
    {
        // The client goes first, so that it is finished before the server it talks to, and the log
        // it was given goes last.
        _client.Dispose();
        _server.Dispose();
        _log.Dispose();
    }

    // /status/{code} answers with that code; /hang never answers; everything else is 200.
    private static (int Status, string Body)? Respond(ReceivedRequest request)
    {
        if (request.PathAndQuery.StartsWith("/status/", StringComparison.Ordinal))
        {
            // The slice keeps what follows the prefix, so "/status/404" answers 404.
            return (int.Parse(request.PathAndQuery["/status/".Length..], System.Globalization.CultureInfo.InvariantCulture),
                "{\"message\":\"refused\"}");
        }

        // The spaces and quotes around the version are deliberate: they show that the client hands
        // the text over without trimming or parsing it.
        return request.PathAndQuery == "/hang" ? null : (200, " \"0.1.0\" ");
    }

    // Plays the host: drains the queue on this thread, as the game loop does once per frame.
    private void RunFramesUntilComplete(WebRequest request)
    {
        // The time limit turns a request that never completes into a failed assert instead of a
        // test run that hangs.
        var clock = Stopwatch.StartNew();
        while (!request.IsComplete && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _queue.Drain();
            Thread.Sleep(2);
        }

        Assert.True(request.IsComplete, "request did not complete");
    }

    /// <summary>
    /// Also fails if the client sent the request twice or not at all.
    /// </summary>
    private ReceivedRequest SingleReceived() => Assert.Single(_server.Received);

    [Fact]
    public void Get_arrives_with_its_headers_and_the_reply_is_handed_over_as_received()
    {
        // Setting a header again replaces the earlier value, and an empty value is still sent as
        // an empty header. Content-Type must arrive too, although a GET has no body.
        var request = _client.Get(_server.BaseUrl + "/api/GS/game/checkVersion/ZEK_BALL")
            .SetHeader("Content-Type", "application/json; charset=UTF-8")
            .SetHeader("x-access-token", "stale")
            .SetHeader("x-access-token", "")
            .SetHeader("api", "server-key")
            .Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(" \"0.1.0\" ", request.Text);
        Assert.Null(request.Error);
        var received = SingleReceived();
        Assert.Equal("GET", received.Method);
        Assert.Equal("/api/GS/game/checkVersion/ZEK_BALL", received.PathAndQuery);
        Assert.Equal("application/json; charset=UTF-8", received.Headers["Content-Type"]);
        Assert.Equal("", received.Headers["x-access-token"]);
        Assert.Equal("server-key", received.Headers["api"]);
    }

    [Fact]
    public void Post_form_arrives_url_encoded_with_its_fields_in_order()
    {
        var request = _client.PostForm(_server.BaseUrl + "/api/auth/signin",
            [new("username", "a b&c"), new("password", "p=ß+1"), new("aaa", "")]).Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var received = SingleReceived();
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // A space becomes +, while & = and + turn into %26, %3D and %2B. The ß is escaped as its
        // two UTF-8 bytes, and a field with an empty value still appears as "aaa=".
        Assert.Equal("username=a+b%26c&password=p%3D%C3%9F%2B1&aaa=", received.BodyText);
    }

    /// <summary>
    /// The rows go from weakest to strongest source of the type: the default, the argument of
    /// PostRaw, and a Content-Type header set afterwards, which replaces the default.
    /// </summary>
    [Theory]
    [InlineData(null, null, "application/json")]
    [InlineData("text/plain; charset=utf-8", null, "text/plain; charset=utf-8")]
    [InlineData(null, "application/json; charset=UTF-8", "application/json; charset=UTF-8")]
    public void Raw_body_arrives_as_its_utf8_bytes_with_its_content_type(
        string? contentType, string? headerOverride, string expectedType)
    {
        // The Cyrillic name makes the byte count differ from the character count, so a wrong
        // encoding or length would show in the comparison of bytes.
        const string body = "{\"user_id\":\"7\", \"game\":\"ZEK_BALL\", \"name\":\"Ёж\"}";
        var request = contentType == null
            ? _client.PostRaw(_server.BaseUrl + "/api/sell", body)
            : _client.PostRaw(_server.BaseUrl + "/api/sell", body, contentType);
        if (headerOverride != null)
        {
            request.SetHeader("Content-Type", headerOverride);
        }

        RunFramesUntilComplete(request.SetHeader("x-access-token", "tok").Send());

        var received = SingleReceived();
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(body), received.Body);
        Assert.Equal(expectedType, received.Headers["Content-Type"]);
        Assert.Equal("tok", received.Headers["x-access-token"]);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(404)]
    [InlineData(499)]
    [InlineData(500)]
    [InlineData(503)]
    public void A_status_outside_2xx_is_a_protocol_error_with_code_and_reply_text(int status)
    {
        var request = _client.PostForm(_server.BaseUrl + "/status/" + status, [new("refreshToken", "r")]).Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.StatusCode);
        // The body of an error reply is kept, so callers can read the server's message.
        Assert.Equal("{\"message\":\"refused\"}", request.Text);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_status_or_text()
    {
        // The port was free a moment ago, so nothing should be listening there and the connection
        // is refused.
        var request = _client.Get("http://127.0.0.1:" + LoopbackServer.FreePort() + "/api/x").Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // With no reply received, the status is 0 and the text is empty, not null; only Error says
        // what happened.
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // Has its own short timeout but shares _queue, so the same pump completes its requests.
        using var impatient = new WebClient(_queue, _log, TimeSpan.FromMilliseconds(300));
        var request = impatient.Get(_server.BaseUrl + "/hang").Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are text that is no address, a scheme other than HTTP, and an empty string. Get and
    /// Send must both accept them, and the failure comes through the request like any network
    /// error.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void A_request_that_cannot_be_made_ends_as_a_connection_error_not_an_exception(string url)
    {
        var request = _client.Get(url).Send();

        RunFramesUntilComplete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void A_request_on_a_closed_client_ends_as_a_connection_error()
    {
        var closed = new WebClient(_queue, _log);
        // Closed before the request is even created, so neither Get nor Send may throw on a
        // disposed client.
        closed.Dispose();

        var request = closed.Get(_server.BaseUrl + "/api/x").Send();

        RunFramesUntilComplete(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("web client closed", request.Error);
    }

    [Fact]
    public void Completion_waits_for_the_queue_and_is_raised_on_the_thread_that_drains_it()
    {
        var request = _client.Get(_server.BaseUrl + "/api/x");
        var raised = 0;
        // No managed thread has the id -1, so the later comparison cannot pass unless the handler
        // ran.
        var raisedOn = -1;
        request.Completed += r =>
        {
            raised++;
            raisedOn = Environment.CurrentManagedThreadId;
            Assert.Same(request, r);
            Assert.True(r.IsComplete);
            Assert.Equal(200, r.StatusCode);
        };
        request.Send();

        // The reply is in, but until a frame drains the queue the game sees nothing.
        var clock = Stopwatch.StartNew();
        // Only watches the queue and does not drain it, so the finished reply stays waiting while
        // the asserts below look at the request.
        while (_queue.Pending == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
        }

        Assert.Equal(1, _queue.Pending);
        Assert.False(request.IsComplete);
        // Result, status, text and error change together with completion, so code polling the
        // request between frames cannot see a half-finished state.
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Null(request.Error);
        Assert.Equal(0, raised);

        _queue.Drain();

        Assert.Equal(1, raised);
        Assert.Equal(Environment.CurrentManagedThreadId, raisedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // Sending a completed request again does nothing: the handler is not raised a second time
        // and the server still has one request.
        request.Send();
        _queue.Drain();
        Assert.Equal(1, raised);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void A_throwing_completion_handler_is_logged_and_the_result_stays()
    {
        var request = _client.Get(_server.BaseUrl + "/api/x");
        request.Completed += _ => throw new InvalidOperationException("handler broke");

        // The exception is thrown while the queue drains on this thread. It must be caught there,
        // or it would break out of the frame loop and fail this call.
        RunFramesUntilComplete(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(_log.Contains("handler broke"));
    }
}
