/*
 * Starts the backend inside this process, signs in one seeded account and drives three kinds of
 * request at it through the shared HTTP load helper. Each kind gets an unrecorded warm-up, then
 * the rounds measure them one after another, so slow drift of the machine touches them alike. The
 * medians over the rounds are printed as ratios to the bare endpoint, which separates the cost of
 * the business calls from that of HTTP itself. Sign-in must come first, because the balance and
 * purchase requests carry its user id and token.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;

namespace ZekBall.Bench;

/// <summary>
/// Requests per second and latency of the balance query and of a purchase against the backend's bare
/// liveness endpoint, all on one in-process host on loopback, with N concurrent HttpClient workers.
/// Args: [--workers N] [--seconds S per phase] [--rounds R].
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    private const string UserName = "bench";
    private const string Password = "bench-password";

    public string Name => "backend";

    public string Description => "backend: balance query and purchase vs a bare endpoint (rps, p50, p99)";

    /// <summary>
    /// Blocks until the asynchronous run ends. GetResult rethrows a failure as the exception it
    /// was, where Wait would wrap it in an AggregateException.
    /// </summary>
    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var workers = HttpLoad.Option(args, "--workers", 32);
        var seconds = HttpLoad.Option(args, "--seconds", 3);
        var rounds = HttpLoad.Option(args, "--rounds", 3);
        // A fresh folder name for each run, so no balance or account left by an earlier run can
        // affect this one.
        var directory = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));

        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = directory,
            Logging = logging => logging.ClearProviders(),
            Configure = options =>
            {
                options.LogRequests = false;
                // The largest balance the backend seeds (a larger one is skipped and sign-in fails); purchases of 1
                // never run it dry.
                options.Accounts = [new AccountOptions { UserName = UserName, Password = Password, Name = "Bench", Balance = 1_000_000_000, Plan = 1 }];
            },
        });

        // One connection per worker at most: with a lower limit workers would queue inside the
        // client, and that wait would count as latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers }) { BaseAddress = backend.BaseAddress };
        var (userId, token) = await SignInAsync(http);
        var purchaseBody = $"{{\"user_id\":\"{userId}\", \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"Balls purchase\"}}";

        // Factories rather than ready requests, since HttpClient refuses to send the same
        // HttpRequestMessage twice. The bare endpoint must stay first: the summary takes entry 0
        // as its reference.
        var phases = new (string Name, Func<int, long, HttpRequestMessage> Request)[]
        {
            ("bare /health/live", (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health/live")),
            ("balance query", (_, _) => WithToken(new HttpRequestMessage(HttpMethod.Get, $"/api/GS/user/getBalance/{userId}"), token)),
            ("purchase", (_, _) => WithToken(new HttpRequestMessage(HttpMethod.Post, "/api/user/inGamePurchases")
            {
                Content = new StringContent(purchaseBody, Encoding.UTF8, new MediaTypeHeaderValue("application/json") { CharSet = "UTF-8" }),
            }, token)),
        };

        Console.WriteLine($"backend benchmark: {workers} workers, {seconds} s per phase, {rounds} rounds, {Environment.ProcessorCount} cores");
        // Until tiered compilation has settled, the first phase measured would pay for it.
        foreach (var (_, request) in phases)
        {
            await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(2));
        }

        var results = phases.ToDictionary(p => p.Name, _ => new List<HttpLoadResult>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, request) in phases)
            {
                // This short run is thrown away, so the change from the previous kind of request
                // stays out of the figures. With the defaults a round lasts 3 x (0.5 + 3) = 10.5
                // s.
                await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(0.5));
                var result = await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(seconds));
                results[name].Add(result);
                Console.WriteLine($"  round {round + 1} {name,-18} {Stats.F(result.Rps, 0),8} req/s  p50 {Stats.F(result.P50, 2)} ms  p99 {Stats.F(result.P99, 2)} ms  errors {result.Errors}");
            }
        }

        Console.WriteLine();
        Console.WriteLine("medians over rounds:");
        var bare = HttpLoad.Summary(results[phases[0].Name]);
        foreach (var (name, _) in phases)
        {
            // The bare row compares with itself and so prints 1x. At 20,000 req/s bare and 5,000
            // for a purchase, the purchase row shows 0.25x rps.
            var s = HttpLoad.Summary(results[name]);
            Console.WriteLine($"  {name,-18} {Stats.F(s.Rps, 0),8} req/s  p50 {Stats.F(s.P50, 2)} ms  p99 {Stats.F(s.P99, 2)} ms"
                + $"  | vs bare: {Stats.F(s.Rps / bare.Rps, 2)}x rps, {Stats.F(s.P99 / bare.P99, 2)}x p99");
        }

        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }

        // One failed request in a measured run makes the exit code 1; errors during the warm-up
        // runs are not looked at.
        return results.Values.SelectMany(r => r).Any(r => r.Errors > 0) ? 1 : 0;
    }



    private static async Task<(string UserId, string Token)> SignInAsync(HttpClient http)
    {
        using var form = new FormUrlEncodedContent([new("username", UserName), new("password", Password)]);
        using var reply = await http.PostAsync("/api/auth/signin", form);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The id has to be a JSON number, as GetInt64 throws on a string. It becomes text here
        // because it goes into a URL and a quoted JSON field.
        return (json.RootElement.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture), json.RootElement.GetProperty("accessToken").GetString()!);
    }

    private static HttpRequestMessage WithToken(HttpRequestMessage request, string token)
    {
        request.Headers.Add("x-access-token", token);
        return request;
    }


}
