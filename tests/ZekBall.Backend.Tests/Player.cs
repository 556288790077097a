/*
 * Wraps the HTTP calls of one signed-in account so that tests can write a game action as one line.
 * The calls go through GetAsync or PostAsync, which add the access token and hand over to the
 * shared TestBackend. Methods for game actions return the raw response, whatever its status, and
 * the caller checks and disposes it; the two that read a balance or a level check for 200
 * themselves and return the parsed number.
 */
using System.Globalization;
using System.Net;

namespace ZekBall.Backend.Tests;

/// <summary>A signed-in account and the calls the game makes for it.</summary>
public sealed record Player(TestBackend Backend, long Id, string AccessToken, string RefreshToken)
{
    /// <summary>
    /// Invariant formatting keeps the id the same in paths and bodies whatever the culture of the
    /// machine.
    /// </summary>
    public string IdText => Id.ToString(CultureInfo.InvariantCulture);

    public Task<HttpResponseMessage> GetAsync(string path) => Backend.SendAsync(HttpMethod.Get, path, AccessToken);

    public Task<HttpResponseMessage> PostAsync(string path, string json) => Backend.SendAsync(HttpMethod.Post, path, AccessToken, json);

    /// <summary>
    /// The reply body is the bare number, so it is parsed directly. The status is checked first,
    /// which makes a refused call fail as such and not as a parse error.
    /// </summary>
    public async Task<long> BalanceAsync()
    {
        using var reply = await GetAsync($"/api/GS/user/getBalance/{IdText}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return long.Parse(await reply.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without a tournament the tournament_key field is left out of the body altogether, not sent
    /// as null or empty.
    /// </summary>
    public Task<HttpResponseMessage> BuyAsync(int cost, string? tournamentKey = null) =>
        PostAsync("/api/user/inGamePurchases", tournamentKey is null
            ? TestBackend.Body(("user_id", Id), ("game", "ZEK_BALL"), ("cost", cost), ("product", "Balls purchase"))
            : TestBackend.Body(("user_id", Id), ("game", "ZEK_BALL"), ("cost", cost), ("tournament_key", tournamentKey), ("product", "Balls purchase")));

    public Task<HttpResponseMessage> SellAsync(int cost) =>
        PostAsync("/api/user/inGameSell", TestBackend.Body(("user_id", Id), ("game", "ZEK_BALL"), ("cost", cost), ("product", "Chest")));

    /// <summary>
    /// The key is chosen by the caller and is needed again to finish the race. Both costs default
    /// to 1, so a test that checks balances must count that 1 or pass its own stakes.
    /// </summary>
    public Task<HttpResponseMessage> StartRaceAsync(string key, int level, int winCost = 1, int loseCost = 1) =>
        PostAsync("/api/GS/match/startSingleMatch", TestBackend.Body(
            ("level_key", key), ("level_name", level), ("win_cost", winCost), ("lose_cost", loseCost), ("game_name", "ZEK_BALL"), ("player_id", Id)));

    public Task<HttpResponseMessage> StartTournamentRaceAsync(string key, string tournamentKey, int level, int winCost = 1, int loseCost = 1) =>
        PostAsync("/api/GS/match/startSingleTournamentMatch", TestBackend.Body(
            ("level_key", key), ("level_name", level), ("win_cost", winCost), ("lose_cost", loseCost), ("game_name", "ZEK_BALL"),
            ("tournament_key", tournamentKey), ("player_id", Id)));

    /// <summary>
    /// The body has no player id: the access token is what ties the report to a player. The result
    /// goes out as the text "True" or "False", not as a JSON boolean.
    /// </summary>
    public Task<HttpResponseMessage> FinishRaceAsync(string key, bool win) =>
        PostAsync("/api/GS/match/finishSingleMatch", TestBackend.Body(("level_key", key), ("isWin", win ? "True" : "False")));

    /// <summary>
    /// This route has "Tournaments" in the plural, while the start route has "Tournament"; the two
    /// spellings must stay as they are.
    /// </summary>
    public Task<HttpResponseMessage> FinishTournamentRaceAsync(string key, string tournamentKey, bool win) =>
        PostAsync("/api/GS/match/finishSingleTournamentsMatch", TestBackend.Body(("level_key", key), ("tournament_key", tournamentKey), ("isWin", win ? "True" : "False")));

    public async Task<int> LastLevelAsync(string? tournamentKey = null)
    {
        using var reply = await GetAsync(tournamentKey is null
            ? $"/api/user/singleMatch/getLastLevel/ZEK_BALL/{IdText}"
            : $"/api/user/singleMatch/getLastLevel/{tournamentKey}/ZEK_BALL/{IdText}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var text = await reply.Content.ReadAsStringAsync();
        // The level arrives as a quoted JSON string, unlike the balance. The assertion pins that
        // format, because Trim alone would accept a bare number as well.
        Assert.StartsWith("\"", text, StringComparison.Ordinal);
        return int.Parse(text.Trim('"'), CultureInfo.InvariantCulture);
    }
}
