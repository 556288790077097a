/*
 * Sends a large, repeatable mix of bad lobby requests to a running backend and checks that they
 * are refused without side effects. The test signs in four players, creates two lobbies and takes
 * a fingerprint of the lobby store; Cases then builds the table of requests from those ids and
 * tokens. Sixteen workers send them through SendAsync, counting statuses and collecting wrong
 * answers. At the end the fingerprint must be the same and several kinds of refusal must have
 * occurred often enough.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;
using ZekBall.Backend.Services;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Tests;

/// <summary>
/// Ten thousand malformed or refused lobby calls against lobbies in play: every one is answered with a 4xx
/// problem carrying a kind, and not one lobby, member or entry changes.
/// </summary>
public sealed class LobbyReliabilityTests(ITestOutputHelper output)
{
    private const int Requests = 10_000;

    [Fact]
    public async Task Ten_thousand_malformed_lobby_requests_give_only_4xx_and_change_no_lobby()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            options.LogRequests = false;
            // The limits are raised far above what the run needs, since a 429 is also a 4xx and
            // would hide the refusal a case is meant to reach. The long lobby expiry keeps lobbies
            // from lapsing during the run and changing the fingerprint.
            options.Services.SignInsPerMinutePerAddress = 1_000;
            options.Services.PlayerRequestsPerSecond = 100_000;
            options.Services.PlayerRequestBurst = 100_000;
            options.Services.LobbyExpirySeconds = 3_600;
        });
        var host = await SignInAsync(backend, 'h');
        var member = await SignInAsync(backend, 'm');
        var outsider = await SignInAsync(backend, 'o');
        var expired = await SignInAsync(backend, 'x');
        var database = backend.Backend.Services.GetRequiredService<BackendDatabase>();
        // Done after sign-in by editing the stored row, so this caller holds a token that was
        // really issued but has run out.
        database.Write((connection, transaction) => Sql.Execute(connection, "UPDATE svc_tokens SET expires_at = 1 WHERE player_id = $p", transaction, ("$p", expired.Id)));

        var open = await CreateAsync(backend, host, "Open", 4);
        var full = await CreateAsync(backend, host, "Full", 2);
        // The member joins both, so cases can act as a joined player who is not the host. Host and
        // member make two players, against limits of 4 and 2.
        foreach (var lobby in new[] { open, full })
        {
            using var joined = await SendAsync(backend, member.Token, HttpMethod.Post, "/services/lobbies/" + lobby + "/join", "{}");
            Assert.True(joined.IsSuccessStatusCode);
        }

        var store = backend.Backend.Services.GetRequiredService<LobbyStore>();
        // Taken after the joins and before the first bad request, so a difference later can only
        // come from the run.
        var before = store.Fingerprint();
        var cases = Cases(open, full, host, member, outsider, expired);
        // Indexed by status code, so 600 entries cover 0 to 599. Workers share it, hence the
        // interlocked increment.
        var refused = new int[600];
        var problems = new List<string>();
        // The table has 150 cases and 7919 leaves 119 modulo 150, so requests 0, 1 and 2 take
        // cases 0, 119 and 88. As 7919 and 150 share no factor, each 150 requests in a row cover
        // the table once, and a case is sent 66 or 67 times. Adding cases keeps this true unless
        // the count becomes a multiple of 7919.
        await Parallel.ForAsync(0, Requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancellationToken) =>
        {
            // A prime stride walks every case in a mixed order, the same in every run.
            var (token, method, path, body) = cases[(int)((i * 7919L) % cases.Count)];
            using var reply = await SendAsync(backend, token, method, path, body);
            var status = (int)reply.StatusCode;
            Interlocked.Increment(ref refused[status]);
            var text = await reply.Content.ReadAsStringAsync(cancellationToken);
            // A 404 or 405 passes without a kind, since routing can give those before a handler
            // runs. Other 4xx answers need one, and anything outside 400 to 499 is a problem.
            if (status is < 400 or > 499 || (status != 404 && status != 405 && !HasKind(text)))
            {
                lock (problems)
                {
                    problems.Add(method + " " + path + " " + Shorten(body) + " -> " + status + " " + Shorten(text));
                }
            }
        });

        var statuses = string.Join(", ", Enumerable.Range(0, refused.Length).Where(s => refused[s] > 0).Select(s => s + " x" + refused[s]));
        output.WriteLine(Requests + " requests of " + cases.Count + " kinds: " + statuses);
        // Each case repeats dozens of times, so duplicates are dropped and ten are shown.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(10)));
        Assert.Equal(before, store.Fingerprint());
        // Without these floors a run in which everything stopped at the same check, such as a 401
        // for each request, would pass while testing little.
        Assert.True(refused[400] > 1000 && refused[401] > 500 && refused[403] > 500 && refused[404] > 100 && refused[409] > 100,
            "statuses: " + statuses);
    }

    /// <summary>
    /// Each entry must be one the server refuses. A single request that succeeds, such as a
    /// well-formed join to the open lobby by the outsider, would change the fingerprint or give a
    /// 2xx. A null body sends no content, while an empty string sends an empty JSON body.
    /// </summary>
    private static List<(string? Token, HttpMethod Method, string Path, string? Body)> Cases(string open, string full, Caller host, Caller member, Caller outsider, Caller expired)
    {
        var huge = new string('x', 20_000);
        var lobbies = "/services/lobbies";
        var cases = new List<(string?, HttpMethod, string, string?)>();
        // A null caller gives a null token, and SendAsync then leaves out the Authorization
        // header.
        void Add(Caller? who, HttpMethod method, string path, string? body = null) => cases.Add((who?.Token, method, path, body));

        // Sent to the create route with the host's valid token, so the body is what gets refused.
        // They go from broken JSON through wrong types and ranges to text that parses but cannot
        // be used, such as a lone surrogate or a NUL in the name.
        foreach (var body in new[]
        {
            "", "not json", "[]", "null", "42", "{", "{\"name\": \"x\"", "{\"name\": 5, \"maxPlayers\": 2}", "{\"name\": \"x\", \"maxPlayers\": \"2\"}",
            "{\"name\": \"x\", \"maxPlayers\": 2.5}", "{\"name\": \"x\", \"maxPlayers\": 0}", "{\"name\": \"x\", \"maxPlayers\": 1000000}",
            "{\"name\": \"" + huge + "\", \"maxPlayers\": 2}", "{\"name\": \"x\", \"maxPlayers\": 2, \"isPrivate\": \"no\"}",
            "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": []}", "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": {\"k\": \"v\"}}",
            "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": {\"k\": {\"value\": 1}}}", "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": {\"k\": {\"value\": \"" + huge + "\"}}}",
            "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": {\"k\": {\"value\": \"v\", \"visibility\": \"secret\"}}}",
            "{\"name\": \"x\", \"maxPlayers\": 2, \"data\": {\"k\": {\"value\": \"v\", \"index\": \"S9\"}}}",
            "{\"name\": \"\\ud800\", \"maxPlayers\": 2}", "{\"name\": \"x\", \"maxPlayers\": 2, \"player\": {\"data\": {\"k\": {\"value\": \"v\", \"index\": \"S1\"}}}}",
            "{\"name\": \"x\\u0000y\", \"maxPlayers\": 2}",
        })
        {
            Add(host, HttpMethod.Post, lobbies, body);
        }

        // Query bodies, with unknown fields and operators, wrong value types, and counts of 0 and
        // 101 just outside the accepted range.
        foreach (var body in new[]
        {
            "nope", "{\"filters\": {}}", "{\"filters\": [{\"field\": \"name\"}]}", "{\"filters\": [{\"field\": \"password\", \"op\": \"eq\", \"value\": \"x\"}]}",
            "{\"filters\": [{\"field\": \"name\", \"op\": \"like\", \"value\": \"x\"}]}", "{\"filters\": [{\"field\": \"available_slots\", \"op\": \"gt\", \"value\": \"zero\"}]}",
            "{\"filters\": [{\"field\": \"s1\", \"op\": \"eq\", \"value\": 5}]}", "{\"order\": [{\"field\": \"name; DROP TABLE svc_lobbies\"}]}",
            "{\"order\": [{\"field\": \"name\", \"asc\": \"yes\"}]}", "{\"count\": 101}", "{\"count\": 0}", "{\"count\": \"25\"}", "{\"skip\": -1}",
            "{\"filters\": [{\"field\": \"s1\", \"op\": \"eq\", \"value\": \"" + huge + "\"}]}",
        })
        {
            Add(outsider, HttpMethod.Post, lobbies + "/query", body);
        }

        foreach (var lobby in new[] { open, full })
        {
            var path = lobbies + "/" + lobby;
            // Member and outsider use well-formed requests for things only the host may do, so the
            // refusal has to come from the caller's role.
            Add(member, HttpMethod.Delete, path);
            Add(outsider, HttpMethod.Delete, path);
            Add(member, HttpMethod.Patch, path, "{\"name\": \"Mine\"}");
            Add(host, HttpMethod.Patch, path, "{\"name\": 7}");
            Add(host, HttpMethod.Patch, path, "{\"name\": \"" + huge + "\"}");
            Add(host, HttpMethod.Patch, path, "{\"data\": {\"bad key\": {\"value\": \"v\"}}}");
            // CreateAsync already gave index S3 to the City entry, so a second key asking for S3
            // clashes with it.
            Add(host, HttpMethod.Patch, path, "{\"data\": {\"Other\": {\"value\": \"v\", \"index\": \"S3\"}}}");
            Add(member, HttpMethod.Post, path + "/heartbeat");
            Add(outsider, HttpMethod.Post, path + "/heartbeat");
            Add(member, HttpMethod.Post, path + "/join", "{}");
            Add(host, HttpMethod.Post, path + "/join", "{}");
            // The outsider's joins carry malformed player data, since a valid one could succeed in
            // the lobby that has room.
            Add(outsider, HttpMethod.Post, path + "/join", "{\"player\": []}");
            Add(outsider, HttpMethod.Post, path + "/join", "{\"player\": {\"data\": {\"k\": {\"value\": \"" + huge + "\"}}}}");
            Add(member, HttpMethod.Patch, path + "/players/" + host.Id, "{\"data\": {\"Ready\": {\"value\": \"True\"}}}");
            Add(outsider, HttpMethod.Patch, path + "/players/" + member.Id, "{\"data\": {\"Ready\": {\"value\": \"True\"}}}");
            Add(member, HttpMethod.Patch, path + "/players/" + member.Id, "{\"data\": {\"Ready\": \"True\"}}");
            Add(member, HttpMethod.Patch, path + "/players/" + member.Id, "{\"data\": 5}");
            Add(outsider, HttpMethod.Patch, path + "/players/" + outsider.Id, "{\"data\": {}}");
            Add(member, HttpMethod.Delete, path + "/players/" + host.Id);
            Add(outsider, HttpMethod.Delete, path + "/players/" + member.Id);
            Add(outsider, HttpMethod.Delete, path + "/players/" + outsider.Id);
            Add(host, HttpMethod.Delete, path + "/players/NoSuchPlayer");
            Add(member, HttpMethod.Post, path + "/tickets/verify", "{\"ticket\": \"abc\"}");
            Add(host, HttpMethod.Post, path + "/tickets/verify", "{\"ticket\": 5}");
            Add(outsider, HttpMethod.Post, path + "/tickets");
            // The client resolves the dots before sending: two steps up from the lobby path leave
            // `/services/api/auth/signin`.
            Add(outsider, HttpMethod.Get, path + "/../../api/auth/signin");
            // Four ways to lack a valid token: expired, absent, unknown, and one with characters
            // that do not belong in a token. With four requests each for two lobbies that makes 32
            // cases.
            foreach (var who in new[] { expired, null, new Caller("Nobody", "unknownToken"), new Caller("Nobody", "bad token; \"quoted\"") })
            {
                Add(who, HttpMethod.Delete, path);
                Add(who, HttpMethod.Patch, path + "/players/" + member.Id, "{\"data\": {\"Ready\": {\"value\": \"True\"}}}");
                Add(who, HttpMethod.Post, path + "/join", "{}");
                Add(who, HttpMethod.Post, path + "/heartbeat");
            }
        }

        // Lobby ids that match nothing: a plausible one, one with an encoded space, one with a
        // quote and SQL comment marks, and one of 65 characters.
        foreach (var unknown in new[] { "NoSuchLobby1234567890", "bad%20id", "x'--", new string('a', 65) })
        {
            var path = lobbies + "/" + unknown;
            Add(host, HttpMethod.Get, path);
            Add(host, HttpMethod.Delete, path);
            Add(host, HttpMethod.Post, path + "/join", "{}");
            Add(host, HttpMethod.Post, path + "/heartbeat");
            Add(host, HttpMethod.Patch, path, "{\"name\": \"x\"}");
            Add(member, HttpMethod.Patch, path + "/players/" + member.Id, "{\"data\": {}}");
            Add(member, HttpMethod.Delete, path + "/players/" + member.Id);
        }

        // The only PUT in the table, sent to a lobby that exists, so the method is what is wrong.
        Add(host, HttpMethod.Put, lobbies + "/" + open, "{}");
        return cases;
    }

    /// <summary>
    /// The kind must be a JSON string. A body that does not parse, an empty one included, counts as
    /// having none.
    /// </summary>
    private static bool HasKind(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text);
            return json.RootElement.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps the 20,000 character bodies out of the failure message. Text of 120 characters stays
    /// whole, and 121 becomes the first 120 plus dots.
    /// </summary>
    private static string Shorten(string? text) => text is null ? "" : text.Length > 120 ? text[..120] + "..." : text;

    /// <summary>
    /// The seed letter repeated 43 times is the secret, so different letters give different
    /// players. A refused sign-in surfaces as a missing property.
    /// </summary>
    private static async Task<Caller> SignInAsync(TestBackend backend, char seed)
    {
        using var reply = await SendAsync(backend, null, HttpMethod.Post, "/services/auth/anonymous", "{\"secret\": \"" + new string(seed, 43) + "\"}");
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return new Caller(json.RootElement.GetProperty("playerId").GetString()!, json.RootElement.GetProperty("accessToken").GetString()!);
    }

    /// <summary>
    /// The lobby starts with a City entry on index S3 and an IP entry visible to members. Some
    /// cases rely on S3 being taken.
    /// </summary>
    private static async Task<string> CreateAsync(TestBackend backend, Caller host, string name, int maxPlayers)
    {
        using var reply = await SendAsync(backend, host.Token, HttpMethod.Post, "/services/lobbies",
            "{\"name\": \"" + name + "\", \"maxPlayers\": " + maxPlayers + ", \"data\": {\"City\": {\"value\": \"Moscow\", \"index\": \"S3\"}, \"IP\": {\"value\": \"10.0.0.1\", \"visibility\": \"member\"}}}");
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// The body goes out as raw UTF-8 bytes, so broken JSON arrives as written. The send is awaited
    /// here because the request is disposed on return; the caller disposes the reply.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(TestBackend backend, string? token, HttpMethod method, string path, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            // The normal Add would throw on the token with a semicolon and quotes, and that case
            // would never reach the server.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        return await backend.Http.SendAsync(request);
    }

    private sealed record Caller(string Id, string Token);
}
