/*
 * Compares the JSON request bodies with exact expected text, then parses bodies built from awkward
 * values to show that each value comes back unchanged. The bodies come from static builder calls,
 * so no host or backend is needed. The Bodies property feeds pairs of built and expected text to
 * the first test, while the second builds its body itself.
 */
using System.Text.Json;
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

public sealed class JsonTextBodyTests
{
    /// <summary>
    /// Each pair holds the built text first and the expected text second. A null tournament key
    /// leaves its field out, whereas an empty level key or id list stays as an empty string.
    /// Numbers and flags are written as quoted strings, flags with a capital letter.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        {
            LumoApiManager.MoneyBody(7, "ZEK_BALL", null, 13, "TestChest"),
            """{"user_id":"7", "game":"ZEK_BALL", "cost":"13", "product":"TestChest"}"""
        },
        {
            LumoApiManager.MoneyBody(7, "ZEK_BALL", null, 1, "Balls purchase"),
            """{"user_id":"7", "game":"ZEK_BALL", "cost":"1", "product":"Balls purchase"}"""
        },
        {
            LumoApiManager.MoneyBody(7, "ZEK_BALL", "k1", 1, "Balls purchase"),
            """{"user_id":"7", "game":"ZEK_BALL", "cost":"1", "tournament_key":"k1", "product":"Balls purchase"}"""
        },
        {
            LumoApiManager.MoneyBody(0, "ZEK_BALL", null, 5, "Chest"),
            """{"user_id":"0", "game":"ZEK_BALL", "cost":"5", "product":"Chest"}"""
        },
        {
            LumoApiManager.StartBody("ab12", 4, 1, 1, "ZEK_BALL", null, 7),
            """{"level_key":"ab12", "level_name":"4", "win_cost":"1", "lose_cost":"1", "game_name":"ZEK_BALL", "player_id":"7"}"""
        },
        {
            LumoApiManager.StartBody("ab12", 2, 1, 1, "ZEK_BALL", "cup", 7),
            """{"level_key":"ab12", "level_name":"2", "win_cost":"1", "lose_cost":"1", "game_name":"ZEK_BALL", "tournament_key":"cup", "player_id":"7"}"""
        },
        {
            JsonTextBody.Build(("level_key", "ab12"), ("isWin", JsonTextBody.Flag(false))),
            """{"level_key":"ab12", "isWin":"False"}"""
        },
        {
            JsonTextBody.Build(("level_key", ""), ("isWin", JsonTextBody.Flag(true))),
            """{"level_key":"", "isWin":"True"}"""
        },
        {
            JsonTextBody.Build(("player_IDs", LumoApiManager.JoinIds([12, 40]))),
            """{"player_IDs":"12,40"}"""
        },
        {
            JsonTextBody.Build(("player_IDs", LumoApiManager.JoinIds([]))),
            """{"player_IDs":""}"""
        },
    };

    /// <summary>
    /// The comparison is on text, not parsed JSON, so field order and the space after each comma
    /// count too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_keep_their_exact_form(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// The rows try to close the string and add another cost, mix backslashes, quotes and control
    /// characters, and use Cyrillic, a line separator and a brace.
    /// </summary>
    [Theory]
    [InlineData("Chest\", \"cost\":\"0")]
    [InlineData("back\\slash \"quoted\"\n\ttab \u0001 end\\")]
    [InlineData("Сундук \u2028 }")]
    public void A_value_stays_one_string_whatever_it_holds(string product)
    {
        var body = LumoApiManager.MoneyBody(7, "ZEK_BALL", null, 13, product);

        using var json = JsonDocument.Parse(body);
        // EnumerateObject also returns repeated names, so a second "cost" smuggled in through the
        // product would appear as a fifth field and fail the comparison.
        var fields = json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToList();
        Assert.Equal([("user_id", "7"), ("game", "ZEK_BALL"), ("cost", "13"), ("product", product)], fields);
    }
}
