using System.Net.Http.Headers;
using System.Text;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Web;

/// <summary>
/// One web exchange made by <see cref="WebClient"/>. Set headers, then <see cref="Send"/>; a routine may yield it
/// and resumes when it is complete. Every property keeps its default until the result is handed over on the main
/// thread, and then never changes again. Failures are results, never exceptions.
/// </summary>
public sealed class WebRequest : IWaitCondition
{
    private const string ContentTypeHeader = "Content-Type";

    private readonly WebClient _client;
    private readonly HttpMethod _method;
    private readonly List<KeyValuePair<string, string>>? _form;
    private readonly string? _body;
    private readonly string? _contentType;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private bool _sent;

    internal WebRequest(
        WebClient client, HttpMethod method, string url, List<KeyValuePair<string, string>>? form, string? body,
        string? contentType)
    {
        _client = client;
        _method = method;
        Url = url ?? string.Empty;
        _form = form;
        _body = body;
        _contentType = contentType;
    }

    /// <summary>Raised once, on the main thread, when the result is in. Subscribe before the frame ends.</summary>
    public event Action<WebRequest>? Completed;

    public string Url { get; }

    public string Method => _method.Method;

    public bool IsComplete { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The reply's status code; 0 while in progress or when no reply arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body; empty while in progress or when no reply arrived.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>What went wrong; null while in progress and after a 2xx reply.</summary>
    public string? Error { get; private set; }

    /// <summary>Sets (or replaces) a request header. Content-Type is sent even on a request without a body.</summary>
    public WebRequest SetHeader(string name, string? value)
    {
        if (_sent)
        {
            _client.Log.Warning("web request header '" + name + "' set after sending; ignored");
            return this;
        }

        for (var i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers.RemoveAt(i);
                break;
            }
        }

        _headers.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Starts the exchange without waiting for it. Sending twice does nothing more.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            return this;
        }

        _sent = true;
        _ = RunAsync();
        return this;
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await ExchangeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nothing may escape a fire-and-forget exchange; whatever was missed above is a failed connection.
            outcome = Outcome.NoReply("request failed: " + e.Message);
        }

        _client.Queue.Post(() => Publish(outcome));
    }

    private async Task<Outcome> ExchangeAsync()
    {
        if (_client.IsDisposed)
        {
            return Outcome.NoReply("web client closed");
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp
            && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Outcome.NoReply("invalid web address");
        }

        using var message = new HttpRequestMessage(_method, uri);
        message.Content = BuildContent();
        var refused = ApplyHeaders(message);
        if (refused != null)
        {
            return Outcome.NoReply("request header refused: " + refused);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_client.Closing);
        timeout.CancelAfter(_client.Timeout);
        HttpResponseMessage response;
        try
        {
            response = await _client.Http
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Outcome.NoReply(Cancelled());
        }
        catch (HttpRequestException e)
        {
            return Outcome.NoReply("cannot connect to destination host: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            return Outcome.NoReply("web client closed");
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Outcome.NoReply(Cancelled() + " while reading the reply");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
            {
                return Outcome.NoReply("reply did not arrive complete: " + e.Message);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or DecoderFallbackException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, status, string.Empty,
                    "reply could not be decoded: " + e.Message);
            }

            if (status is >= 200 and <= 299)
            {
                return new Outcome(WebRequestResult.Success, status, text, null);
            }

            var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase;
            return new Outcome(WebRequestResult.ProtocolError, status, text, "HTTP/1.1 " + status + reason);
        }
    }

    private string Cancelled() =>
        _client.IsDisposed
            ? "web client closed"
            : "request timed out after " + _client.Timeout.TotalSeconds + " s";

    private HttpContent? BuildContent()
    {
        if (_form != null)
        {
            return new FormUrlEncodedContent(_form);
        }

        if (_body == null)
        {
            return null;
        }

        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(_body));
        SetContentType(content, _contentType ?? "application/json");
        return content;
    }

    /// <returns>The name of a header the request cannot carry, or null when all were set.</returns>
    private string? ApplyHeaders(HttpRequestMessage message)
    {
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, ContentTypeHeader, StringComparison.OrdinalIgnoreCase))
            {
                // HTTP puts Content-Type on the body; an empty body carries it on a GET.
                message.Content ??= new ByteArrayContent([]);
                SetContentType(message.Content, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value)
                && (message.Content == null || !message.Content.Headers.TryAddWithoutValidation(name, value)))
            {
                return name;
            }
        }

        return null;
    }

    private static void SetContentType(HttpContent content, string value)
    {
        content.Headers.Remove(ContentTypeHeader);
        if (MediaTypeHeaderValue.TryParse(value, out var parsed))
        {
            content.Headers.ContentType = parsed;
        }
        else
        {
            content.Headers.TryAddWithoutValidation(ContentTypeHeader, value);
        }
    }

    // Runs on the main thread: from here on the request is complete and unchanging.
    private void Publish(Outcome outcome)
    {
        StatusCode = outcome.Status;
        Text = outcome.Text;
        Error = outcome.Error;
        Result = outcome.Result;
        IsComplete = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            _client.Log.Error("web request completion handler failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private readonly record struct Outcome(WebRequestResult Result, int Status, string Text, string? Error)
    {
        public static Outcome NoReply(string error) => new(WebRequestResult.ConnectionError, 0, string.Empty, error);
    }
}
