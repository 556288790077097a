/*
 * Asks the backend for the user's balance and reports purchases and sales to it. The four buy and
 * sell methods differ just in what they pass to MoneyRequest: log lines, path, purchase flag and
 * tournament key. MoneyRequest builds the body with MoneyBody, posts it, waits for the reply and
 * turns it into one result word for the callback. These routines do nothing until the caller
 * starts them, and they take the user id from the settings at that moment, so sign-in must have
 * stored it before.
 */
using System.Collections;

namespace ZekBall.Game.Backend;

/// <summary>Balance and purchases: the balance query and the purchase and sale reports, in races and tournaments.</summary>
public sealed partial class LumoApiManager
{
    private const int NoMoneyStatus = 499;

    /// <summary>
    /// Plain and tournament purchases share these lines; in the log, the tournament_key in the body
    /// tells them apart.
    /// </summary>
    private static readonly MoneyLines PurchaseLines = new(
        "Отправляю запрос на покупку", "Запрос на покупку прошёл: ", "Успех, четко отправил инфу о покупке: ",
        "Произошла ошибка при отправке инфы по покупке: ");

    private static readonly MoneyLines SaleLines = new(
        "Отправляю запрос на продажу", "Запрос на продажу прошёл: ", "Успех, четко отправил инфу о продаже: ",
        "Произошла ошибка при отправке инфы по продаже: ");

    private static readonly MoneyLines TournamentSaleLines = new(
        "Отправляю запрос на продажу в турике", "Запрос на продажу в турике прошёл: ",
        "Успех, четко отправил инфу о продаже в турике: ", "Произошла ошибка при отправке инфы по продаже в турике: ");

    /// <summary>The balance as the reply's decimal text, or "ERROR".</summary>
    public IEnumerator GetBalance(Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Transport.Get("/api/GS/user/getBalance/" + StoredUserId(), isTestMode, jsonContentType: false, accessToken: true);
        Info("Создал запрос для получения баланса, отправляю его");
        call.SendForRoutine();
        yield return call;

        if (call.Succeeded)
        {
            Info("ReceivedText: " + ForLog(call.Text));
            // The reply is passed on unparsed, so a caller must rule out "ERROR" before reading it
            // as a number.
            Deliver(callback, call.Text);
        }
        else
        {
            Warn("Произошла ошибка при получении баланса: " + call.Error);
            Deliver(callback, Error);
        }

        // Reached even when the callback throws, because Deliver catches and logs the exception.
        call.End();
    }

    /// <summary>Pays <paramref name="cost"/> for a product. "SUCCESS", "NO_MONEY" (499) or "ERROR".</summary>
    public IEnumerator BuyRequest(string gameName, int cost, string productName, Action<string>? callback, bool isTestMode) =>
        MoneyRequest(PurchaseLines, "/api/user/inGamePurchases", purchase: true, gameName, null, cost, productName,
            callback, isTestMode);

    /// <summary>A purchase inside a tournament. "SUCCESS", "NO_MONEY" (499) or "ERROR".</summary>
    public IEnumerator BuyInTournamentRequest(
        string gameName, string tournamentKey, int cost, string productName, Action<string>? callback, bool isTestMode) =>
        MoneyRequest(PurchaseLines, "/api/user/inGamePurchases", purchase: true, gameName, tournamentKey, cost,
            productName, callback, isTestMode);

    /// <summary>Receives <paramref name="cost"/> for a product. "SUCCESS" or "ERROR".</summary>
    public IEnumerator SellRequest(string gameName, int cost, string productName, Action<string>? callback, bool isTestMode) =>
        MoneyRequest(SaleLines, "/api/user/inGameSell", purchase: false, gameName, null, cost, productName, callback,
            isTestMode);

    /// <summary>A sale inside a tournament. "SUCCESS" or "ERROR".</summary>
    public IEnumerator SellInTournamentRequest(
        string gameName, string tournamentKey, int cost, string productName, Action<string>? callback, bool isTestMode) =>
        MoneyRequest(TournamentSaleLines, "/api/user/inGameSell", purchase: false, gameName, tournamentKey, cost,
            productName, callback, isTestMode);

    /// <summary>The body of a purchase or sale; the tournament key comes before the product when there is one.</summary>
    public static string MoneyBody(int userId, string gameName, string? tournamentKey, int cost, string productName) =>
        tournamentKey == null
            ? JsonTextBody.Build(
                ("user_id", JsonTextBody.Number(userId)), ("game", gameName), ("cost", JsonTextBody.Number(cost)),
                ("product", productName))
            : JsonTextBody.Build(
                ("user_id", JsonTextBody.Number(userId)), ("game", gameName), ("cost", JsonTextBody.Number(cost)),
                ("tournament_key", tournamentKey), ("product", productName));

    /// <summary>
    /// The path, not the sign of the cost, tells a sale from a purchase: the cost is sent unchanged
    /// in both. A null tournament key leaves the field out, while an empty one still sends it.
    /// </summary>
    private IEnumerator MoneyRequest(
        MoneyLines lines, string path, bool purchase, string gameName, string? tournamentKey, int cost,
        string productName, Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        Info(lines.First);
        var body = MoneyBody(StoredUserIdNumber(), gameName, tournamentKey, cost, productName);
        // Logged without ForLog: the body holds the user id, game, cost, product and perhaps the
        // tournament key, but no tokens.
        Info(body);
        var call = Transport.PostJson(path, body, isTestMode, serverKey: null).SendForRoutine();
        yield return call;

        Info(lines.Outcome + call.ResultName);
        string outcome;
        if (call.Succeeded)
        {
            Info(lines.Success + ForLog(call.Text));
            outcome = Success;
        }
        else
        {
            Warn(lines.Failure + call.Error);
            // The flag limits NO_MONEY to purchases: a failed purchase with status 499 gives
            // "NO_MONEY", a failed sale with 499 gives "ERROR". A 401 also ends as "ERROR" here,
            // unlike in LoginRequest.
            if (purchase && call.StatusCode == NoMoneyStatus)
            {
                Warn("Не хватает денег для покупки!");
                outcome = NoMoney;
            }
            else
            {
                outcome = Error;
            }
        }

        // The callback gets the word alone; the reply text goes no further than the log, so a new
        // balance needs a GetBalance call.
        Deliver(callback, outcome);
        call.End();
    }

    /// <summary>
    /// First is a whole line; the other three are prefixes that text is appended to, hence their
    /// trailing colon and space. All four are strings, so swapped arguments would still compile.
    /// </summary>
    private sealed record MoneyLines(string First, string Outcome, string Success, string Failure);
}
