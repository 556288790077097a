/*
 * Feeds the HTTP endpoints broken paths, bodies and forms and checks that they answer with a
 * client error and charge nothing. BadRequests supplies the rows for the main theory, and the
 * other tests cover sign-in forms, a byte order mark and bodies that are not text or are too
 * large. xUnit makes a new instance per case and runs InitializeAsync first, so each row has its
 * own backend and a player who starts with a balance of 50.
 */
using System.Net;
using System.Net.Http.Headers;

namespace ZekBall.Backend.Tests;

public sealed class MalformedInputTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    /// <summary>
    /// The low limit of 1024 bytes lets a body of a few thousand characters count as too large.
    /// </summary>
    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(options => options.MaxBodyBytes = 1024);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Rows are made before any player exists, so `{me}` holds the place of the id and is filled in
    /// by the test. A null body stands for a request without one.
    /// </summary>
    public static TheoryData<string, string, string?> BadRequests()
    {
        // The fields are otherwise well formed and the product alone is 5000 characters, so it is
        // the size that gets it refused. The expected answer is 400, like the other rows.
        var huge = "{\"user_id\":\"{me}\", \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"" + new string('x', 5000) + "\"}";
        return new()
        {
            { "GET", "/api/GS/user/getBalance/abc", null },
            { "GET", "/api/GS/user/getBalance/-1", null },
            { "GET", "/api/GS/user/getBalance/0", null },
            { "GET", "/api/GS/user/getBalance/99999999999999999999", null },
            { "GET", "/api/user/getInfoById/1.5", null },
            { "GET", "/api/user/getAvaliableLevels/x", null },
            { "GET", "/api/user/singleMatch/getLastLevel/ZEK_BALL/one", null },
            { "POST", "/api/user/inGamePurchases", "" },
            { "POST", "/api/user/inGamePurchases", "not json" },
            { "POST", "/api/user/inGamePurchases", "[1, 2]" },
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":\"{me}\"" },
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":{\"a\":1}, \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"p\"}" },
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":\"{me}\", \"game\":\"ZEK_BALL\", \"product\":\"p\"}" },
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":\"x\", \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"p\"}" },
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":\"{me}\", \"game\":\"OTHER\", \"cost\":\"1\", \"product\":\"p\"}" },
            { "POST", "/api/user/inGamePurchases", huge },
            // Valid JSON syntax, but escapes that are no UTF-16 text: a lone surrogate in a value or a key.
            { "POST", "/api/user/inGamePurchases", "{\"user_id\":\"{me}\", \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"\\ud800\"}" },
            { "POST", "/api/user/inGameSell", "{\"user_id\":\"{me}\", \"\\udc00\":\"x\", \"game\":\"ZEK_BALL\", \"cost\":\"1\", \"product\":\"p\"}" },
            { "POST", "/api/user/inGameSell", "{\"user_id\":\"{me}\", \"game\":\"ZEK_BALL\", \"cost\":\"1\"}" },
            { "POST", "/api/GS/match/startSingleMatch", "{\"level_key\":\"k\", \"level_name\":\"x\", \"win_cost\":\"1\", \"lose_cost\":\"1\", \"game_name\":\"ZEK_BALL\", \"player_id\":\"{me}\"}" },
            { "POST", "/api/GS/match/startSingleMatch", "{\"level_key\":\"k\", \"level_name\":\"0\", \"win_cost\":\"1\", \"lose_cost\":\"1\", \"game_name\":\"ZEK_BALL\", \"player_id\":\"{me}\"}" },
            { "POST", "/api/GS/match/startSingleMatch", "{\"level_key\":\"k\", \"level_name\":\"1\", \"win_cost\":\"-1\", \"lose_cost\":\"1\", \"game_name\":\"ZEK_BALL\", \"player_id\":\"{me}\"}" },
            { "POST", "/api/GS/match/finishSingleMatch", "{\"level_key\":\"k\", \"isWin\":\"maybe\"}" },
            { "POST", "/api/GS/match/finishSingleMatch", "{\"isWin\":\"True\"}" },
            { "POST", "/api/GS/match/finishSingleTournamentsMatch", "{\"level_key\":\"k\", \"isWin\":\"True\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_input_is_a_400_problem_not_a_500(string method, string path, string? body)
    {
        var alice = await _backend.SignInAsync();

        // The token is valid, so the refusal is about the input and not the caller. A null body
        // stays null through the conditional call.
        using var reply = await _backend.SendAsync(new HttpMethod(method), path, alice.AccessToken,
            body?.Replace("{me}", alice.IdText, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        // The balance still being 50 shows that a refused purchase or match took nothing before it
        // failed.
        Assert.Equal(50, await alice.BalanceAsync());
    }

    /// <summary>
    /// The rows leave out the password, the user name or both, and the last has percent signs that
    /// are not valid escapes.
    /// </summary>
    [Theory]
    [InlineData("username=alice")]
    [InlineData("password=x")]
    [InlineData("")]
    [InlineData("%%%")]
    public async Task A_sign_in_form_without_its_fields_is_400(string form)
    {
        using var content = new StringContent(form);
        // StringContent labels itself text/plain, so the type is replaced to have the body read as
        // a form.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var reply = await _backend.Http.PostAsync("/api/auth/signin", content);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [Fact]
    public async Task A_body_with_a_byte_order_mark_is_read_as_its_fields()
    {
        var alice = await _backend.SignInAsync();
        // A cost of 2 takes the balance from 50 to 48, which shows that the fields were read and
        // not merely that the request was accepted. GetBytes adds no mark itself, so the preamble
        // is put in front by hand.
        var json = TestBackend.Body(("user_id", alice.Id), ("game", "ZEK_BALL"), ("cost", 2), ("product", "Balls purchase"));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/user/inGamePurchases")
        {
            Content = new ByteArrayContent([.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(json)]),
        };
        request.Headers.Add("x-access-token", alice.AccessToken);

        using var reply = await _backend.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(48, await alice.BalanceAsync());
    }

    [Fact]
    public async Task Bodies_that_are_not_utf8_or_too_big_for_the_server_are_4xx_never_500()
    {
        var alice = await _backend.SignInAsync();
        var paths = new[] { "/api/auth/signin", "/api/auth/refreshtoken", "/api/user/inGamePurchases", "/api/GS/match/startSingleMatch", "/api/GS/match/finishMatch" };
        foreach (var path in paths)
        {
            // The first body is not valid UTF-8; the second is 200,000 zero bytes, far over the
            // limit of 1024.
            foreach (var bytes in new[] { new byte[] { 0xff, 0xfe, 0x00, 0xc3 }, new byte[200_000] })
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(bytes) };
                request.Headers.Add("x-access-token", alice.AccessToken);
                // The player token and the server key go along together, so the same request can
                // be sent to each path in the list.
                request.Headers.Add("api", TestBackend.ServerKey);
                using var reply = await _backend.Http.SendAsync(request);
                var status = (int)reply.StatusCode;
                // Only the 4xx range is required, since the paths may refuse the same bytes with
                // different codes. The message names path and size because one test covers ten
                // combinations.
                Assert.True(status is >= 400 and < 500, $"{path} with {bytes.Length} bytes gave {status}");
            }
        }

        // Captured lines start with their level, so the prefix finds errors that were logged even
        // though the client got a 4xx.
        Assert.DoesNotContain(_backend.Log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }
}
