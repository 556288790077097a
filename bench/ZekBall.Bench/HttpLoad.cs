using System.Diagnostics;
using System.Globalization;

namespace ZekBall.Bench;

/// <summary>Closed-loop HTTP load for the backend benchmarks: N workers send one request after another.</summary>
internal static class HttpLoad
{
    /// <summary>Requests per second, latency percentiles and failures of one phase.</summary>
    /// <param name="makeRequest">Builds a worker's next request from the worker's index and its request count.</param>
    public static async Task<HttpLoadResult> MeasureAsync(HttpClient http, Func<int, long, HttpRequestMessage> makeRequest, int workers, TimeSpan duration)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var perWorker = await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var latencies = new List<double>(4096);
            var errors = 0;
            long n = 0;
            while (Stopwatch.GetTimestamp() < deadline)
            {
                using var request = makeRequest(w, n++);
                var sent = Stopwatch.GetTimestamp();
                using var reply = await http.SendAsync(request);
                await reply.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                if (!reply.IsSuccessStatusCode)
                {
                    errors++;
                }
            }

            return (latencies, errors);
        })));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = perWorker.SelectMany(w => w.latencies).ToList();
        return new HttpLoadResult(all.Count / elapsed, Stats.Percentile(all, 0.5), Stats.Percentile(all, 0.99), perWorker.Sum(w => w.errors));
    }

    /// <summary>Medians of the rounds' figures; errors are summed.</summary>
    public static HttpLoadResult Summary(List<HttpLoadResult> rounds) =>
        new(Stats.Median(rounds.Select(r => r.Rps).ToList()), Stats.Median(rounds.Select(r => r.P50).ToList()),
            Stats.Median(rounds.Select(r => r.P99).ToList()), rounds.Sum(r => r.Errors));

    /// <summary>A positive whole-number option such as "--workers 32", or the fallback.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
    }
}
