/*
 * Starts a backend in this process, signs in one player per worker plus ten hosts, and fills it
 * with lobbies over the same HTTP interface that is then measured. HttpLoad drives each phase; the
 * phases take turns within a round, and medians over the rounds are compared with the bare
 * endpoint's rate. The order matters: the query phases need the lobby set to stay fixed, so the
 * join lobbies are created only after them. Set-up calls throw on a failed reply, while failures
 * under load are counted and reach the exit code.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;

namespace ZekBall.Bench;

/// <summary>
/// The lobby service under load on one in-process backend on loopback: the city query of the lobby list
/// (1,000 open lobbies of which 50 match) against the bare liveness endpoint in the same run, then a player's
/// data update and joins. Every worker is a player of its own with its own token.
/// Args: [--workers N] [--seconds S per phase] [--rounds R].
/// </summary>
public sealed class LobbyBenchmark : IBenchmark
{
    /// <summary>
    /// Lobbies / Matching gives the stride of 20 used when the lobbies are created, so Lobbies
    /// should stay a multiple of Matching.
    /// </summary>
    private const int Lobbies = 1_000;
    private const int Matching = 50;
    /// <summary>
    /// Lowest accepted city query rate as a share of the bare endpoint's rate; GoalP99 is an upper
    /// bound in milliseconds.
    /// </summary>
    private const double GoalRatio = 0.2;
    private const double GoalP99 = 10;

    public string Name => "lobby";

    public string Description => "lobby service: city query (1,000 lobbies, 50 match) vs bare endpoint, update and join rates";

    /// <summary>
    /// IBenchmark.Run is synchronous, so this blocks until the run ends; GetResult rethrows a
    /// failure as itself, not wrapped in an AggregateException.
    /// </summary>
    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var workers = HttpLoad.Option(args, "--workers", 32);
        var seconds = HttpLoad.Option(args, "--seconds", 3);
        var rounds = HttpLoad.Option(args, "--rounds", 3);
        var directory = Path.Combine(Path.GetTempPath(), "zekball-bench-lobby-" + Guid.NewGuid().ToString("N"));

        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = directory,
            Logging = logging => logging.ClearProviders(),
            Configure = options =>
            {
                options.LogRequests = false;
                // The run outlasts the default expiry and makes thousands of calls per player: lift both.
                options.Services.LobbyExpirySeconds = 3_600;
                options.Services.PlayerRequestsPerSecond = 1_000_000;
                options.Services.PlayerRequestBurst = 1_000_000;
                // Every sign-in comes from the loopback address, 42 of them with the default 32
                // workers.
                options.Services.SignInsPerMinutePerAddress = 100_000;
            },
        });

        // A worker has one request in flight at a time, so twice as many connections as workers
        // keeps requests from queueing for one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 }) { BaseAddress = backend.BaseAddress };
        var players = new List<(string Id, string Token)>();
        // The first players, one per worker, send the load; the ten after them only own lobbies.
        for (var i = 0; i < workers + 10; i++)
        {
            players.Add(await SignInAsync(http, i));
        }

        var hosts = players[workers..];
        var clients = players[..workers];

        // 1,000 open lobbies: 50 in the queried city with free slots, 50 there but full (the host alone fills a
        // lobby of one), the rest in 37 other cities.
        for (var i = 0; i < Lobbies; i++)
        {
            // The stride is 1,000 / 50 = 20: i = 0, 20, 40... give slot 0, the open matches, and i
            // = 10, 30, 50... give slot 10, the full ones. Others spread by i % 37, so i = 38
            // lands in City1.
            var slot = i % (Lobbies / Matching);
            var city = slot is 0 or 10 ? "Moscow" : "City" + (i % 37).ToString(CultureInfo.InvariantCulture);
            await CreateAsync(http, hosts[i % hosts.Count].Token, "Lobby_" + i.ToString(CultureInfo.InvariantCulture), slot == 10 ? 1 : 3, city);
        }

        // The s3 filter works on the City value, which CreateAsync stores under index S3; the
        // available_slots filter drops the full Moscow lobbies. No page size is asked for, so the
        // service decides how many of the matches come back.
        const string query = "{\"filters\":[{\"field\":\"available_slots\",\"op\":\"gt\",\"value\":\"0\"},{\"field\":\"s3\",\"op\":\"eq\",\"value\":\"Moscow\"}],\"order\":[{\"field\":\"name\",\"asc\":true}]}";
        var listed = await CountAsync(http, clients[0].Token, query);
        Console.WriteLine($"lobby benchmark: {workers} workers, {seconds} s per phase, {rounds} rounds, {Environment.ProcessorCount} cores; {Lobbies} lobbies, {Matching} match, a page shows {listed}");

        // Each worker's player sits in one lobby of its own, whose entry it updates.
        var updateLobbies = new List<string>();
        // Two seats hold the host and the worker's player, and the city differs from the queried
        // one, so these lobbies do not add matches. The join must come first, as the update phase
        // addresses the player's entry inside the lobby.
        for (var w = 0; w < workers; w++)
        {
            var lobby = await CreateAsync(http, hosts[w % hosts.Count].Token, "Update_" + w.ToString(CultureInfo.InvariantCulture), 2, "Elsewhere");
            await SendOkAsync(http, clients[w].Token, HttpMethod.Post, "/services/lobbies/" + lobby + "/join", "{}");
            updateLobbies.Add(lobby);
        }

        var services = backend.Options.Services;
        // Cache is copied to the backend's QueryCache before the phase runs. The first entry is
        // the baseline for the ratios, and the verdict looks up "city query" by name, so keep both
        // when editing. The update flips its value with the request count, True for n = 0 and
        // False for n = 1, so successive updates carry different data.
        var phases = new (string Name, bool Cache, Func<int, long, HttpRequestMessage> Request)[]
        {
            ("bare /health/live", true, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health/live")),
            ("city query", true, (w, _) => Json(HttpMethod.Post, "/services/lobbies/query", query, clients[w].Token)),
            ("query, no cache", false, (w, _) => Json(HttpMethod.Post, "/services/lobbies/query", query, clients[w].Token)),
            ("own data update", true, (w, n) => Json(HttpMethod.Patch, "/services/lobbies/" + updateLobbies[w] + "/players/" + clients[w].Id,
                "{\"data\":{\"Ready\":{\"value\":\"" + (n % 2 == 0 ? "True" : "False") + "\",\"visibility\":\"member\"}}}", clients[w].Token)),
        };

        // A first pass over the phases whose results are dropped, so start-up costs such as JIT
        // compilation and opening connections weigh less on round one.
        foreach (var (_, cache, request) in phases)
        {
            services.QueryCache = cache;
            await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(2));
        }

        var results = phases.ToDictionary(p => p.Name, _ => new List<HttpLoadResult>());
        for (var round = 0; round < rounds; round++)
        {
            // Running every phase within each round spreads a slow spell of the machine over all
            // of them instead of one.
            foreach (var (name, cache, request) in phases)
            {
                services.QueryCache = cache;
                // Half a second of unrecorded load after the switch keeps the changeover between
                // phases out of the figures.
                await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(0.5));
                var result = await HttpLoad.MeasureAsync(http, request, workers, TimeSpan.FromSeconds(seconds));
                results[name].Add(result);
                Console.WriteLine($"  round {round + 1} {name,-18} {Stats.F(result.Rps, 0),8} req/s  p50 {Stats.F(result.P50, 2)} ms  p99 {Stats.F(result.P99, 2)} ms  errors {result.Errors}");
            }
        }

        // Sets the cache for the joins explicitly, so they do not depend on which phase came last.
        services.QueryCache = true;

        // Joins last, into lobbies made for them, so the query above always saw the same 1,000.
        var joinTargets = new List<string>();
        // With workers + 1 seats, the host and every worker fit into each lobby, so no join is
        // turned down for lack of room.
        for (var i = 0; i < 2_000; i++)
        {
            joinTargets.Add(await CreateAsync(http, hosts[i % hosts.Count].Token, "Join_" + i.ToString(CultureInfo.InvariantCulture), workers + 1, "Joinville"));
        }

        var joins = new List<HttpLoadResult>();
        // MeasureAsync restarts its request count at 0 on each call, so these counters carry a
        // worker's position from round to round. Each element is touched by its own worker alone,
        // one request after another, so no lock is needed. The modulo starts over at the first
        // lobby after 2,000 joins.
        var next = new long[workers];
        HttpRequestMessage Join(int w, long _) => Json(HttpMethod.Post, "/services/lobbies/" + joinTargets[(int)(next[w]++ % joinTargets.Count)] + "/join", "{}", clients[w].Token);
        for (var round = 0; round < rounds; round++)
        {
            var result = await HttpLoad.MeasureAsync(http, Join, workers, TimeSpan.FromSeconds(seconds));
            joins.Add(result);
            Console.WriteLine($"  round {round + 1} {"join",-18} {Stats.F(result.Rps, 0),8} req/s  p50 {Stats.F(result.P50, 2)} ms  p99 {Stats.F(result.P99, 2)} ms  errors {result.Errors}");
        }

        Console.WriteLine();
        Console.WriteLine("medians over rounds:");
        var bare = HttpLoad.Summary(results[phases[0].Name]);
        foreach (var (name, _, _) in phases)
        {
            var s = HttpLoad.Summary(results[name]);
            Console.WriteLine($"  {name,-18} {Stats.F(s.Rps, 0),8} req/s  p50 {Stats.F(s.P50, 2)} ms  p99 {Stats.F(s.P99, 2)} ms  | vs bare: {Stats.F(s.Rps / bare.Rps, 2)}x rps");
        }

        var j = HttpLoad.Summary(joins);
        Console.WriteLine($"  {"join",-18} {Stats.F(j.Rps, 0),8} req/s  p50 {Stats.F(j.P50, 2)} ms  p99 {Stats.F(j.P99, 2)} ms  | vs bare: {Stats.F(j.Rps / bare.Rps, 2)}x rps");

        var q = HttpLoad.Summary(results["city query"]);
        var ratio = q.Rps / bare.Rps;
        // The ratio goal is inclusive and the p99 goal strict: 0.2 passes, 10 ms does not. The
        // page must also have shown exactly 25 of the 50 matches, so a fast but wrong answer
        // cannot pass.
        var pass = ratio >= GoalRatio && q.P99 < GoalP99 && listed == 25;
        Console.WriteLine();
        Console.WriteLine($"verdict: {(pass ? "PASS" : "FAIL")} - city query {Stats.F(ratio, 2)}x the bare rate (goal >= {Stats.F(GoalRatio, 1)}x), p99 {Stats.F(q.P99, 2)} ms (goal < {Stats.F(GoalP99, 0)} ms) at {workers} clients");

        // The backend is disposed only when this method returns, so it may still hold files here;
        // that is why an IOException is tolerated.
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }

        // Sums failed replies of the recorded rounds, not of the warm-ups; one is enough for exit
        // code 1, even when the verdict line says PASS.
        var errors = results.Values.SelectMany(r => r).Sum(r => r.Errors) + joins.Sum(r => r.Errors);
        return pass && errors == 0 ? 0 : 1;
    }



    private static async Task<(string Id, string Token)> SignInAsync(HttpClient http, int player)
    {
        // The player's index makes each secret different, which gives every worker an identity of
        // its own; padding brings them all to 43 characters.
        var secret = ("benchplayer" + player.ToString(CultureInfo.InvariantCulture)).PadRight(43, 'x');
        using var reply = await http.PostAsync("/services/auth/anonymous", new StringContent("{\"secret\":\"" + secret + "\"}", Encoding.UTF8, "application/json"));
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("playerId").GetString()!, json.RootElement.GetProperty("accessToken").GetString()!);
    }

    /// <summary>
    /// Creates a lobby owned by the token's player and returns its id. Name and city go into the
    /// JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static async Task<string> CreateAsync(HttpClient http, string token, string name, int maxPlayers, string city)
    {
        var body = "{\"name\":\"" + name + "\",\"maxPlayers\":" + maxPlayers.ToString(CultureInfo.InvariantCulture)
            + ",\"data\":{\"MatchFormat\":{\"value\":\"PvP race\",\"index\":\"S1\"},\"Port\":{\"value\":\"7777\",\"visibility\":\"member\",\"index\":\"S2\"},"
            + "\"City\":{\"value\":\"" + city + "\",\"index\":\"S3\"},\"IP\":{\"value\":\"203.0.113.5\",\"visibility\":\"member\",\"index\":\"S4\"},\"Cost\":{\"value\":\"10\",\"index\":\"S5\"}},"
            + "\"player\":{\"data\":{\"PlayerName\":{\"value\":\"Server\",\"visibility\":\"member\"}}}}";
        var text = await SendOkAsync(http, token, HttpMethod.Post, "/services/lobbies", body);
        using var json = JsonDocument.Parse(text);
        return json.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Counts the entries on the returned page, which can be fewer than the lobbies that match.
    /// </summary>
    private static async Task<int> CountAsync(HttpClient http, string token, string query)
    {
        using var json = JsonDocument.Parse(await SendOkAsync(http, token, HttpMethod.Post, "/services/lobbies/query", query));
        return json.RootElement.GetProperty("results").GetArrayLength();
    }

    /// <summary>
    /// For set-up calls, where going on after a failure would make the figures meaningless: a
    /// non-success status throws with the reply's text.
    /// </summary>
    private static async Task<string> SendOkAsync(HttpClient http, string token, HttpMethod method, string path, string body)
    {
        using var request = Json(method, path, body, token);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode)
        {
            throw new InvalidOperationException(method + " " + path + " gave " + (int)reply.StatusCode + ": " + text);
        }

        return text;
    }

    /// <summary>
    /// Builds a new message per call, since HttpClient refuses to send one twice; the caller
    /// disposes it. The token goes on the message, not on the client, because all players share one
    /// client.
    /// </summary>
    private static HttpRequestMessage Json(HttpMethod method, string path, string body, string token)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }


}
