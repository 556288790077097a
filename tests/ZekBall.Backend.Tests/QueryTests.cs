/*
 * Covers the read-only endpoints: levels per plan, the tournament list and map, and the health and
 * API description pages. Player queries are sent once with a signed-in player for their content
 * and once through the plain HTTP client to see them refused with 401. Several assertions compare
 * whole bodies, so a change of format fails here even when the values are right.
 */
using System.Net;
using System.Text.Json;

namespace ZekBall.Backend.Tests;

public sealed class QueryTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Plan 3 is configured with 0 levels, which is a normal 200 answer; it must not be confused
    /// with an unknown plan.
    /// </summary>
    [Theory]
    [InlineData("1", "10")]
    [InlineData("2", "30")]
    [InlineData("3", "0")]
    public async Task Each_plan_opens_its_configured_number_of_levels(string plan, string levels)
    {
        var alice = await _backend.SignInAsync();
        using var reply = await alice.GetAsync($"/api/user/getAvaliableLevels/{plan}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The number is compared as text without quotes, so sending it as a JSON string would
        // fail.
        Assert.Equal(levels, await reply.Content.ReadAsStringAsync());
        // Plan 4 is not configured, so it gives 404 and not a count of 0.
        Assert.Equal(HttpStatusCode.NotFound, (await alice.GetAsync("/api/user/getAvaliableLevels/4")).StatusCode);
    }

    [Fact]
    public async Task Tournaments_come_in_their_envelope_with_player_ids_and_a_map()
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");

        using var list = await alice.GetAsync("/api/tournaments/ZEK_BALL/all");
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        using var json = JsonDocument.Parse(await list.Content.ReadAsStringAsync());
        var tournaments = json.RootElement.GetProperty("tournaments");
        // The list holds two tournaments even though Alice plays in just one of them, so it is not
        // filtered by the caller.
        Assert.Equal(2, tournaments.GetArrayLength());
        Assert.Equal("Cup", tournaments[0].GetProperty("name").GetString());
        Assert.Equal("cup", tournaments[0].GetProperty("tournament_key").GetString());
        // Players come as one comma-separated string of ids, not as a JSON array. The first
        // tournament has Alice then Bob, the second Bob alone.
        Assert.Equal($"{alice.IdText},{bob.IdText}", tournaments[0].GetProperty("players").GetString());
        Assert.Equal(bob.IdText, tournaments[1].GetProperty("players").GetString());

        using var map = await alice.GetAsync("/api/tournaments/cup/map");
        // The whole body is compared, so extra whitespace or another property would fail. The map
        // keeps its order 3,1,7 and is not sorted.
        Assert.Equal("""{"map":"3,1,7"}""", await map.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await alice.GetAsync("/api/tournaments/nope/map")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await alice.GetAsync("/api/user/singleMatch/getLastLevel/nope/ZEK_BALL/" + alice.IdText)).StatusCode);
    }

    [Theory]
    [InlineData("/api/user/getAvaliableLevels/1")]
    [InlineData("/api/tournaments/ZEK_BALL/all")]
    [InlineData("/api/tournaments/cup/map")]
    public async Task Queries_need_a_signed_in_player(string path)
    {
        // Goes through the backend's client directly, without the helper that adds a player's
        // token.
        using var reply = await _backend.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [Fact]
    public async Task Health_and_the_openapi_document_answer()
    {
        // These pages are requested without signing in and must still answer.
        Assert.Equal(HttpStatusCode.OK, (await _backend.Http.GetAsync("/health")).StatusCode);
        Assert.Equal("ok", await _backend.Http.GetStringAsync("/health/live"));
        var document = await _backend.Http.GetStringAsync("/openapi/v1.json");
        Assert.Contains("/api/user/inGamePurchases", document, StringComparison.Ordinal);
    }
}
