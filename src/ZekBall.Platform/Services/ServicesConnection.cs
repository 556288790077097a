/*
 * Sends one HTTP request to the game services and turns the outcome into a ServiceReply. SetBase
 * must supply the address first; until then SendAsync answers "not_initialized" with status 0. A
 * 2xx reply keeps its raw text, another status goes through ReadProblem for a kind and detail, and
 * a transport failure becomes a "network" reply. Callers therefore test the reply instead of
 * catching HTTP exceptions.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ZekBall.Platform.Services;

/// <summary>
/// HTTP to the services, on socket threads: JSON bodies, the bearer token, problem replies read into a
/// kind and a detail. Never throws; a failed exchange is a reply with status 0 and kind "network".
/// </summary>
internal sealed class ServicesConnection : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// One client serves all requests so connections are reused; replacing them after five minutes
    /// lets DNS changes take effect.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout,
    };

    /// <summary>
    /// Read and written through Volatile because requests may run on other threads than the one
    /// that sets it.
    /// </summary>
    private Uri? _base;

    public Uri? BaseAddress => Volatile.Read(ref _base);

    public void SetBase(Uri address) => Volatile.Write(ref _base, address);

    public async Task<ServiceReply> SendAsync(HttpMethod method, string path, string? json, string? token, CancellationToken cancellationToken)
    {
        // One read into a local, so the null check and the request use the same address.
        var address = BaseAddress;
        if (address is null)
        {
            return new ServiceReply(0, "", ServicesException.NotInitialized, "the game services are not initialised", 0);
        }

        try
        {
            // The path resolves against the base: a base path of /api/ is kept, while /api without
            // the final slash loses that segment.
            using var request = new HttpRequestMessage(method, new Uri(address, "services/" + path));
            if (token is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            if (json is not null)
            {
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            }

            // By default this returns once the body is buffered, so the 15 s limit covers the
            // download too.
            using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 200 and <= 299)
            {
                return new ServiceReply(status, text, "", "", 0);
            }

            // Only a Retry-After given in seconds counts; a date or a missing header yields 0.
            var retryAfter = response.Headers.RetryAfter?.Delta is { } delta ? (int)Math.Ceiling(delta.TotalSeconds) : 0;
            var (kind, detail) = ReadProblem(text, status);
            return new ServiceReply(status, text, kind, detail, retryAfter);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The time limit and the caller's own token both surface as a cancellation and end
            // here.
            var why = e is TaskCanceledException or OperationCanceledException ? "no reply within " + Timeout.TotalSeconds + " s" : e.Message;
            return new ServiceReply(0, "", ServicesException.Network, "cannot reach the game services: " + why, 0);
        }
    }

    /// <summary>
    /// A body that is no JSON object, such as a proxy's HTML page with status 502, gives "unknown"
    /// and "HTTP 502".
    /// </summary>
    private static (string Kind, string Detail) ReadProblem(string text, int status)
    {
        var fallback = "HTTP " + status.ToString(CultureInfo.InvariantCulture);
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return ("unknown", fallback);
            }

            var kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "unknown";
            var detail = root.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : fallback;
            return (kind, detail);
        }
        catch (JsonException)
        {
            return ("unknown", fallback);
        }
    }

    public void Dispose() => _http.Dispose();
}
