/*
 * Drives balance, purchase and sale requests through the manager against a live backend, and
 * checks the result word, the logged body and the balance the backend reports afterwards. Before
 * each test case a new fixture starts and signs in as alice, whose seeded balance is 50. Balance
 * and the money calls go through the fixture's Call, which runs the routine and ticks the host
 * until the callback delivers. The sign-in and each balance read are requests too, so they count
 * towards the announced totals.
 */
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Balance, purchases and sales against the real backend.</summary>
public sealed class MoneyRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Plain and tournament requests share a path, so forcing a status here affects both forms.
    /// </summary>
    private const string Purchases = "/api/user/inGamePurchases";
    private const string Sales = "/api/user/inGameSell";

    private BackendClientFixture _fx = null!;

    public async Task InitializeAsync()
    {
        _fx = await BackendClientFixture.StartAsync();
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private LumoApiManager Api => _fx.Api;

    /// <summary>
    /// Asks the backend each time instead of keeping a value, and gives the reply text, or the
    /// error word when the request fails.
    /// </summary>
    private string Balance() => _fx.Call(cb => Api.GetBalance(cb, false));

    [Fact]
    public void Purchases_and_sales_move_the_balance_the_backend_keeps()
    {
        Assert.Equal("50", Balance());
        Assert.Equal(1, _fx.LogCount("ReceivedText: 50"));

        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.BuyRequest(BackendClientFixture.Game, 20, "Balls purchase", cb, false)));
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.SellRequest(BackendClientFixture.Game, 5, "Chest", cb, false)));
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.BuyInTournamentRequest(BackendClientFixture.Game, "cup", 1, "Balls purchase", cb, false)));
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.SellInTournamentRequest(BackendClientFixture.Game, "cup", 2, "Chest", cb, false)));

        // 50 - 20 + 5 - 1 + 2 = 36, so the tournament forms move the same balance as the plain
        // ones.
        Assert.Equal("36", Balance());
        var id = _fx.UserId;
        // In a $$ raw string only doubled braces interpolate, so the single braces stay part of
        // the JSON.
        Assert.Equal(1, _fx.LogCount($$"""{"user_id":"{{id}}", "game":"ZEK_BALL", "cost":"20", "product":"Balls purchase"}"""));
        Assert.Equal(1, _fx.LogCount($$"""{"user_id":"{{id}}", "game":"ZEK_BALL", "cost":"1", "tournament_key":"cup", "product":"Balls purchase"}"""));
        // Both purchase forms log this same line, while the two sale forms each have their own.
        Assert.Equal(2, _fx.LogCount("Запрос на покупку прошёл: Success"));
        Assert.Equal(1, _fx.LogCount("Успех, четко отправил инфу о продаже: "));
        Assert.Equal(1, _fx.LogCount("Успех, четко отправил инфу о продаже в турике: "));
        // One sign-in, two balance reads and four money requests.
        _fx.AssertEachRequestAnnounced(7);
    }

    [Fact]
    public void A_purchase_the_balance_does_not_cover_is_no_money()
    {
        // The price is one more than the seeded 50, the smallest amount the balance cannot cover.
        var word = _fx.Call(cb => Api.BuyRequest(BackendClientFixture.Game, 51, "Balls purchase", cb, false));

        Assert.Equal(LumoApiManager.NoMoney, word);
        Assert.Equal(1, _fx.LogCount("Не хватает денег для покупки!"));
        Assert.Equal("50", Balance());
        _fx.AssertEachRequestAnnounced(3);
    }

    /// <summary>
    /// Status 499 means missing money only on the purchase path; the same status on a sale, or
    /// another failure on a purchase, gives the general error word.
    /// </summary>
    [Theory]
    [InlineData(Purchases, false, 499, LumoApiManager.NoMoney)]
    [InlineData(Purchases, true, 499, LumoApiManager.NoMoney)]
    [InlineData(Purchases, false, 500, LumoApiManager.Error)]
    [InlineData(Purchases, true, 401, LumoApiManager.Error)]
    [InlineData(Sales, false, 499, LumoApiManager.Error)]
    [InlineData(Sales, true, 499, LumoApiManager.Error)]
    [InlineData(Sales, false, 500, LumoApiManager.Error)]
    public void Only_a_purchase_answered_499_is_no_money(string path, bool tournament, int status, string expected)
    {
        _fx.Backend.ForceStatus(path, status);

        // The constants act as patterns here, so the last two arms take the sales path.
        var word = (path, tournament) switch
        {
            (Purchases, false) => _fx.Call(cb => Api.BuyRequest(BackendClientFixture.Game, 1, "Balls purchase", cb, false)),
            (Purchases, true) => _fx.Call(cb => Api.BuyInTournamentRequest(BackendClientFixture.Game, "cup", 1, "Balls purchase", cb, false)),
            (_, false) => _fx.Call(cb => Api.SellRequest(BackendClientFixture.Game, 1, "Chest", cb, false)),
            _ => _fx.Call(cb => Api.SellInTournamentRequest(BackendClientFixture.Game, "cup", 1, "Chest", cb, false)),
        };

        Assert.Equal(expected, word);
        // This is the shared beginning of the failure lines, so one count serves all four request
        // forms. The line is written for 499 as well, with the no-money line in addition.
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при отправке инфы по "));
        Assert.Equal(expected == LumoApiManager.NoMoney ? 1 : 0, _fx.LogCount("Не хватает денег для покупки!"));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void Without_a_stored_user_id_the_body_and_path_carry_zero()
    {
        // The id is removed after the sign-in stored it, so the requests below read it as 0, and
        // both end in the error word.
        _fx.Host.Settings.DeleteKey("UserLumoId");

        Assert.Equal(LumoApiManager.Error, Balance());
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.SellRequest(BackendClientFixture.Game, 5, "Chest", cb, false)));

        Assert.Equal(1, _fx.LogCount("""{"user_id":"0", "game":"ZEK_BALL", "cost":"5", "product":"Chest"}"""));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при получении баланса: "));
        _fx.AssertEachRequestAnnounced(3);
    }

    [Fact]
    public void A_product_name_cannot_rewrite_the_body()
    {
        // Unescaped, this name would end the product and set the cost to 0.
        var word = _fx.Call(cb => Api.BuyRequest(BackendClientFixture.Game, 10, "Balls\", \"cost\":\"0", cb, false));

        Assert.Equal(LumoApiManager.Success, word);
        // The full price of 10 was taken from 50, which shows that the cost sent was the one
        // passed in.
        Assert.Equal("40", Balance());
    }
}
