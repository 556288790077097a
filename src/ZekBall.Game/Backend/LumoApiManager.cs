using System.Collections;
using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Backend;

/// <summary>
/// The backend client: every request to the maker's web backend. Each operation sends one request, raises
/// <see cref="StartRequest"/> when it begins and <see cref="EndRequest"/> once when it has ended, and hands its
/// caller a result word, the reply text or a parsed value. Failures are never thrown: they end in the
/// operation's failure value and one log line.
/// </summary>
/// <remarks>
/// Callback forms return a routine that the caller starts on one of its own components, so it stops with that
/// component and then delivers nothing. Task forms complete on the main thread when the reply is taken up.
/// The tokens live in the platform's credential storage and are never logged.
/// </remarks>
public sealed class LumoApiManager : Component
{
    public const string Success = "SUCCESS";
    public const string Error = "ERROR";
    public const string Unauthorized = "UNAUTHORIZED";
    public const string NoMoney = "NO_MONEY";
    public const string JsonContentType = "application/json; charset=UTF-8";

    private const string AccessTokenHeader = "x-access-token";
    private const string ServerKeyHeader = "api";
    private const int NoMoneyStatus = 499;

    private static readonly MoneyLines PurchaseLines = new(
        "Отправляю запрос на покупку", "Запрос на покупку прошёл: ", "Успех, четко отправил инфу о покупке: ",
        "Произошла ошибка при отправке инфы по покупке: ");

    private static readonly MoneyLines SaleLines = new(
        "Отправляю запрос на продажу", "Запрос на продажу прошёл: ", "Успех, четко отправил инфу о продаже: ",
        "Произошла ошибка при отправке инфы по продаже: ");

    private static readonly MoneyLines TournamentSaleLines = new(
        "Отправляю запрос на продажу в турике", "Запрос на продажу в турике прошёл: ",
        "Успех, четко отправил инфу о продаже в турике: ", "Произошла ошибка при отправке инфы по продаже в турике: ");

    /// <summary>The base addresses; when nothing configures them, the asset "Settings/ApiSettings" is read.</summary>
    public ApiSettings? settings;

    /// <summary>Key of the level or match this client started last; sent again with its end report.</summary>
    public string raceCode = string.Empty;

    private bool _isLive;

    public event Action? StartRequest;

    public event Action? EndRequest;

    /// <summary>False for a second copy, which removes itself as soon as it wakes.</summary>
    public bool IsLive => _isLive;

    private ApiSettings Settings => settings ??= LoadSettings();

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="input"/>: 64 lower-case hexadecimal digits.</summary>
    public static string generateSHA256(string input) => Sha256Hex.Compute(input);

    protected override void Awake()
    {
        foreach (var other in Host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other._isLive && !other.IsDestroyed)
            {
                Destroy(GameObject);
                return;
            }
        }

        _isLive = true;
        // The one manager lives for the whole run: scene loads must not take it (or a reply's end) away.
        Host.Scenes.KeepAlive(GameObject);
        _ = Settings;
    }

    // ---- Account --------------------------------------------------------------------------------------------

    /// <summary>The backend's current version of the game: the reply text exactly as received, or "ERROR".</summary>
    public IEnumerator GetActualGameVersion(string gameName, TaskCompletionSource<string>? result, bool isTestMode)
    {
        RaiseStartRequest();
        Info("Делаю запрос на актуальную версию игры");
        var call = Get("/api/GS/game/checkVersion/" + Segment(gameName), isTestMode, jsonContentType: false,
            accessToken: false).SendForRoutine();
        yield return call;

        if (call.Succeeded)
        {
            result?.TrySetResult(call.Text);
        }
        else
        {
            Warn("Произошла ошибка при получении версии: " + call.Error);
            result?.TrySetResult(Error);
        }

        call.End();
    }

    /// <summary>Signs in with the form; on success stores name, both tokens and id. "SUCCESS", "UNAUTHORIZED" or "ERROR".</summary>
    public IEnumerator LoginRequest(string login, string password, TaskCompletionSource<string>? result, bool isTestMode)
    {
        RaiseStartRequest();
        var call = PostForm("/api/auth/signin", isTestMode, ("username", login), ("password", password))
            .SendForRoutine();
        yield return call;

        string outcome;
        if (!call.Succeeded)
        {
            if (call.StatusCode == 401)
            {
                Warn("Ошибка в данных при авторизации: " + call.Error);
                outcome = Unauthorized;
            }
            else
            {
                Warn("Произошла ошибка при авторизации: " + call.Error);
                outcome = Error;
            }
        }
        else if (!TryReadTokens(call.Text, out var data, out var readError))
        {
            Warn("Произошла ошибка при авторизации: " + readError);
            outcome = Error;
        }
        else if (!StoreTokens(data!))
        {
            Warn("Произошла ошибка при авторизации: the tokens could not be stored");
            outcome = Error;
        }
        else
        {
            Host.Settings.SetString(StringHelper.UserName, data!.username);
            Host.Settings.SetInt(StringHelper.UserLumoId, data.id);
            outcome = Success;
        }

        result?.TrySetResult(outcome);
        call.End();
    }

    /// <summary>Trades the refresh token for new tokens (name and id stay). "SUCCESS" or "ERROR".</summary>
    public IEnumerator RefreshToken(string refreshToken, Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        Info("Отправляю запрос (refresh)");
        var call = PostForm("/api/auth/refreshtoken", isTestMode, ("refreshToken", refreshToken)).SendForRoutine();
        yield return call;
        Info("Отправил запрос (refresh)");

        const string Failure = "Произошла ошибка при повторной авторизации (по рефреш токену): ";
        string outcome;
        if (!call.Succeeded)
        {
            Warn(Failure + call.Error);
            outcome = Error;
        }
        else if (!TryReadTokens(call.Text, out var data, out var readError))
        {
            Warn(Failure + readError);
            outcome = Error;
        }
        else if (!StoreTokens(data!))
        {
            Warn(Failure + "the tokens could not be stored");
            outcome = Error;
        }
        else
        {
            outcome = Success;
        }

        Deliver(callback, outcome);
        call.End();
    }

    /// <summary>The signed-in user's record: (reply text, record) or ("ERROR", null). The text holds the password: never log it.</summary>
    public IEnumerator GetUserInfo(Action<string, UserLumoData?>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Get("/api/user/getInfoById/" + StoredUserId(), isTestMode, jsonContentType: false, accessToken: true);
        Info("Создал запрос для получения инфы о пользователе, отправляю его");
        call.SendForRoutine();
        yield return call;

        const string Failure = "Произошла ошибка при получении инфы о пользователе: ";
        UserLumoData? record = null;
        if (!call.Succeeded)
        {
            Warn(Failure + call.Error);
        }
        else if (!JsonRecords.TryParse(call.Text, out record, out var parseError))
        {
            Warn(Failure + NotA<UserLumoData>(parseError));
        }

        Deliver(callback, record != null ? call.Text : Error, record);
        call.End();
    }

    // ---- Balance and purchases -------------------------------------------------------------------------------

    /// <summary>The balance as the reply's decimal text, or "ERROR".</summary>
    public IEnumerator GetBalance(Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Get("/api/GS/user/getBalance/" + StoredUserId(), isTestMode, jsonContentType: false, accessToken: true);
        Info("Создал запрос для получения баланса, отправляю его");
        call.SendForRoutine();
        yield return call;

        if (call.Succeeded)
        {
            Info("ReceivedText: " + ForLog(call.Text));
            Deliver(callback, call.Text);
        }
        else
        {
            Warn("Произошла ошибка при получении баланса: " + call.Error);
            Deliver(callback, Error);
        }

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

    private IEnumerator MoneyRequest(
        MoneyLines lines, string path, bool purchase, string gameName, string? tournamentKey, int cost,
        string productName, Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        Info(lines.First);
        var body = MoneyBody(StoredUserIdNumber(), gameName, tournamentKey, cost, productName);
        Info(body);
        var call = PostJson(path, body, isTestMode, serverKey: null).SendForRoutine();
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

        Deliver(callback, outcome);
        call.End();
    }

    // ---- Level and match reports -----------------------------------------------------------------------------

    /// <summary>Reports the start of a single race under a new <see cref="raceCode"/>. "SUCCESS" or "ERROR".</summary>
    public IEnumerator StartLevelRequest(
        string gameName, int levelNum, int winCost, int loseCost, Action<string>? callback, bool isTestMode) =>
        StartReport(gameName, null, levelNum, winCost, loseCost, callback, isTestMode);

    /// <summary>Reports the start of a tournament race under a new <see cref="raceCode"/>. "SUCCESS" or "ERROR".</summary>
    public IEnumerator StartTournamentLevelRequest(
        string gameName, string tournamentKey, int levelListNum, int winCost, int loseCost, Action<string>? callback,
        bool isTestMode) =>
        StartReport(gameName, tournamentKey ?? string.Empty, levelListNum, winCost, loseCost, callback, isTestMode);

    /// <summary>The body of a start report; a tournament race names its tournament before the player.</summary>
    public static string StartBody(
        string levelKey, int level, int winCost, int loseCost, string gameName, string? tournamentKey, int playerId) =>
        tournamentKey == null
            ? JsonTextBody.Build(
                ("level_key", levelKey), ("level_name", JsonTextBody.Number(level)),
                ("win_cost", JsonTextBody.Number(winCost)), ("lose_cost", JsonTextBody.Number(loseCost)),
                ("game_name", gameName), ("player_id", JsonTextBody.Number(playerId)))
            : JsonTextBody.Build(
                ("level_key", levelKey), ("level_name", JsonTextBody.Number(level)),
                ("win_cost", JsonTextBody.Number(winCost)), ("lose_cost", JsonTextBody.Number(loseCost)),
                ("game_name", gameName), ("tournament_key", tournamentKey),
                ("player_id", JsonTextBody.Number(playerId)));

    /// <summary>Reports the end of the race started last. "SUCCESS" or "ERROR".</summary>
    public IEnumerator EndLevelRequest(bool win, Action<string>? callback, bool isTestMode)
    {
        Info("Начинаю отправку инфы о конце матча");
        RaiseStartRequest();
        var body = JsonTextBody.Build(("level_key", raceCode), ("isWin", JsonTextBody.Flag(win)));
        var call = PostJson("/api/GS/match/finishSingleMatch", body, isTestMode, serverKey: null).SendForRoutine();
        yield return call;
        FinishEndReport(call, logStatusOnSuccess: false, callback);
    }

    /// <summary>Reports the end of the tournament race started last. "SUCCESS" or "ERROR".</summary>
    public IEnumerator EndTournamentLevelRequest(string tournamentKey, bool win, Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        var body = JsonTextBody.Build(
            ("level_key", raceCode), ("tournament_key", tournamentKey), ("isWin", JsonTextBody.Flag(win)));
        var call = PostJson("/api/GS/match/finishSingleTournamentsMatch", body, isTestMode, serverKey: null)
            .SendForRoutine();
        yield return call;
        FinishEndReport(call, logStatusOnSuccess: true, callback);
    }

    /// <summary>A dedicated server reports the start of an online match under a new <see cref="raceCode"/>.</summary>
    public Task<bool> StartOnlineMatch(
        string game, string matchName, int cost, IReadOnlyList<int>? playersIDs, string apiKey, bool isTestMode)
    {
        RaiseStartRequest();
        raceCode = NewRaceKey();
        var body = JsonTextBody.Build(
            ("match_key", raceCode), ("match_name", matchName), ("match_cost", JsonTextBody.Number(cost)),
            ("game_name", game), ("player_IDs", JoinIds(playersIDs)));
        Info(body);
        var call = PostJson("/api/GS/match/startMatch", body, isTestMode, serverKey: apiKey);
        Info("Отправляю запрос на старт онлайн забега!");
        var result = new TaskCompletionSource<bool>();
        call.SendThen(done =>
        {
            Info("Запрос на старт матча прошел: " + done.ResultName);
            if (done.Succeeded)
            {
                Info("Успех, четко отправил инфу о начале матча: " + ForLog(done.Text));
            }
            else
            {
                Warn("Произошла ошибка при отправке инфы с началом матча: " + done.Error);
            }

            done.End();
            result.TrySetResult(done.Succeeded);
        });
        return result.Task;
    }

    /// <summary>A dedicated server reports the winner of the online match started last; <paramref name="game"/> is not sent.</summary>
    public Task<bool> EndOnlineMatch(string game, int winnerID, string apiKey, bool isTestMode)
    {
        RaiseStartRequest();
        var body = JsonTextBody.Build(("match_key", raceCode), ("winner_id", JsonTextBody.Number(winnerID)));
        var call = PostJson("/api/GS/match/finishMatch", body, isTestMode, serverKey: apiKey);
        Info("Отправляю запрос на финиш онлайн забега!");
        var result = new TaskCompletionSource<bool>();
        call.SendThen(done =>
        {
            Info("Запрос на финиш матча прошел: " + done.ResultName);
            if (done.Succeeded)
            {
                Info(ForLog(done.Text));
            }
            else
            {
                Warn(done.Error);
            }

            done.End();
            result.TrySetResult(done.Succeeded);
        });
        return result.Task;
    }

    /// <summary>Ids in decimal joined by a comma without spaces: 12,40; an empty list is empty text.</summary>
    public static string JoinIds(IReadOnlyList<int>? ids)
    {
        if (ids == null || ids.Count == 0)
        {
            return string.Empty;
        }

        var parts = new string[ids.Count];
        for (var i = 0; i < ids.Count; i++)
        {
            parts[i] = ids[i].ToString(CultureInfo.InvariantCulture);
        }

        return string.Join(',', parts);
    }

    // The key is replaced before sending, whatever the outcome: the end report belongs to the latest start.
    private IEnumerator StartReport(
        string gameName, string? tournamentKey, int level, int winCost, int loseCost, Action<string>? callback,
        bool isTestMode)
    {
        RaiseStartRequest();
        raceCode = NewRaceKey();
        var tournament = tournamentKey != null;
        var body = StartBody(raceCode, level, winCost, loseCost, gameName, tournamentKey, StoredUserIdNumber());
        var call = PostJson(
            tournament ? "/api/GS/match/startSingleTournamentMatch" : "/api/GS/match/startSingleMatch", body,
            isTestMode, serverKey: null).SendForRoutine();
        yield return call;

        Info("Запрос на старт уровня прошел: " + call.ResultName);
        if (call.Succeeded)
        {
            Info((tournament
                ? "Успех, четко отправил инфу о начале турнирного уровня: "
                : "Успех, четко отправил инфу о начале уровня: ") + ForLog(call.Text));
            Deliver(callback, Success);
        }
        else
        {
            Warn((tournament
                ? "Произошла ошибка при отправке инфы с началом турнирного уровня: "
                : "Произошла ошибка при отправке инфы с началом уровня: ") + call.Error);
            Warn(ForLog(call.Text));
            Deliver(callback, Error);
        }

        call.End();
    }

    private void FinishEndReport(ApiCall call, bool logStatusOnSuccess, Action<string>? callback)
    {
        if (call.Succeeded)
        {
            Info("Успех, четко отправил инфу о конце матча: " + ForLog(call.Text));
            if (logStatusOnSuccess)
            {
                Info(call.StatusCode.ToString(CultureInfo.InvariantCulture));
            }

            Deliver(callback, Success);
        }
        else
        {
            Warn("Произошла ошибка при отправке инфы о конце матча: " + call.Error);
            Warn(string.Format(CultureInfo.InvariantCulture, "Код ошибки: {0}", call.StatusCode));
            Deliver(callback, Error);
        }

        call.End();
    }

    // A race key is the digest of the local time's tick count: local wall-clock time is meant here.
#pragma warning disable RS0030
    private static string NewRaceKey() => generateSHA256(DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
#pragma warning restore RS0030

    // ---- Level access and tournaments ------------------------------------------------------------------------

    /// <summary>How many levels the plan opens, or -1.</summary>
    public Task<int> GetAvaliableLevels(int subscribeID, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Get("/api/user/getAvaliableLevels/" + subscribeID.ToString(CultureInfo.InvariantCulture),
            isTestMode, jsonContentType: false, accessToken: true);
        Info("Создал запрос для получения достумных уровней по подписке, отправляю его");
        var result = new TaskCompletionSource<int>();
        call.SendThen(done =>
        {
            done.End();
            const string Failure = "Произошла ошибка при получении доступных уровней: ";
            if (!done.Succeeded)
            {
                Warn(Failure + done.Error);
                result.TrySetResult(-1);
            }
            else if (!IntegerReply.TryReadTrimmingQuotes(done.Text, out var levels))
            {
                Warn(Failure + "the reply is not an integer");
                result.TrySetResult(-1);
            }
            else
            {
                Info("ReceivedText: " + ForLog(done.Text));
                result.TrySetResult(levels);
            }
        });
        return result.Task;
    }

    /// <summary>The last single-race level the backend has on record, or -1.</summary>
    public Task<int> GetLastPaidLevel(string gameName, bool isTestMode)
    {
        RaiseStartRequest();
        var path = "/api/user/singleMatch/getLastLevel/" + Segment(gameName) + "/" + StoredUserId();
        return LastLevelQuery(path, isTestMode, "Произошла ошибка при тесте последнего уровня: ", done =>
        {
            Info("Запрос на последний уровень прошел успешно");
            Info("Получил ответ от сервера: " + ForLog(done.Text));
        });
    }

    /// <summary>The last level passed in the tournament, or -1.</summary>
    public Task<int> GetLastTournamentLevel(string gameName, string tournamentKey, bool isTestMode)
    {
        RaiseStartRequest();
        var path = "/api/user/singleMatch/getLastLevel/" + Segment(tournamentKey) + "/" + Segment(gameName) + "/"
            + StoredUserId();
        return LastLevelQuery(path, isTestMode, "Произошла ошибка при запросе последнего уровня в турнире: ", done =>
            Info("Получил ответ от сервера при запросе последнего уровня в турнире: " + ForLog(done.Text)));
    }

    // The two last-level queries: a quoted integer, -1 on any failure; only their log lines differ.
    private Task<int> LastLevelQuery(string path, bool isTestMode, string failure, Action<ApiCall> logSuccess)
    {
        var result = new TaskCompletionSource<int>();
        Get(path, isTestMode, jsonContentType: true, accessToken: true).SendThen(done =>
        {
            var level = -1;
            if (!done.Succeeded)
            {
                Warn(failure + done.Error);
                Warn(ForLog(done.Text));
            }
            else if (!IntegerReply.TryReadRemovingQuotes(done.Text, out level))
            {
                Warn(failure + "the reply is not an integer");
                level = -1;
            }
            else
            {
                logSuccess(done);
            }

            done.End();
            result.TrySetResult(level);
        });
        return result.Task;
    }

    /// <summary>The tournament's level numbers in play order, or null when the query failed.</summary>
    public Task<List<int>?> GetTournamentMap(string tournamentKey, bool isTestMode)
    {
        RaiseStartRequest();
        var result = new TaskCompletionSource<List<int>?>();
        Get("/api/tournaments/" + Segment(tournamentKey) + "/map", isTestMode, jsonContentType: true, accessToken: true)
            .SendThen(done =>
            {
                const string Failure = "Произошла ошибка при запросе карты для турнира: ";
                List<int>? levels = null;
                if (!done.Succeeded)
                {
                    Warn(Failure + done.Error);
                    Warn(ForLog(done.Text));
                }
                else if (!JsonRecords.TryParse<MapData>(done.Text, out var map, out var parseError))
                {
                    Warn(Failure + NotA<MapData>(parseError));
                }
                else
                {
                    Info("Получил ответ от сервера при запросе карты турнира: " + ForLog(done.Text));
                    levels = ConvertStringToIntList(map!.map);
                }

                done.End();
                result.TrySetResult(levels);
            });
        return result.Task;
    }

    /// <summary>
    /// Every tournament of the game: <paramref name="callBackRes"/> gets "SUCCESS" and then
    /// <paramref name="actionTournaments"/> the array in the reply's order, or "ERROR" alone. Either may be null.
    /// </summary>
    public IEnumerator GetTournaments(
        string gameName, Action<string>? callBackRes, Action<Tournament[]>? actionTournaments, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Get("/api/tournaments/" + Segment(gameName) + "/all", isTestMode, jsonContentType: true,
            accessToken: true);
        Info("Делаю запрос на турниры!");
        call.SendForRoutine();
        yield return call;

        const string Failure = "Произошла ошибка при запросе турниров: ";
        if (!call.Succeeded)
        {
            Warn(Failure + call.Error);
            Warn(ForLog(call.Text));
            Deliver(callBackRes, Error);
        }
        else if (!JsonRecords.TryParse<Wrapper<Tournament>>(call.Text, out var wrapper, out var parseError))
        {
            Warn(Failure + NotA<Wrapper<Tournament>>(parseError));
            Deliver(callBackRes, Error);
        }
        else
        {
            Info("Запрос на турниры прошел успешно");
            Info("Получил ответ от сервера при запросе турниров: " + ForLog(call.Text));
            Deliver(callBackRes, Success);
            var tournaments = ToArray(wrapper!.tournaments);
            Info(string.Format(CultureInfo.InvariantCulture, "Количество турниров = {0}", tournaments.Length));
            Deliver(actionTournaments, tournaments);
        }

        call.End();
    }

    /// <summary>
    /// Splits at every comma and reads each piece as a decimal integer (white space and a sign allowed); a piece
    /// that does not read is logged and skipped. Empty input gives an empty list and one log line.
    /// </summary>
    public List<int> ConvertStringToIntList(string? input)
    {
        var list = new List<int>();
        foreach (var piece in (input ?? string.Empty).Split(','))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
                    | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                list.Add(number);
            }
            else
            {
                Warn("Ошибка при преобразовании строки в число: " + piece);
            }
        }

        return list;
    }

    // ---- Requests --------------------------------------------------------------------------------------------

    private ApiCall Get(string path, bool isTestMode, bool jsonContentType, bool accessToken)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(Host, RaiseEndRequest, refusal);
        }

        var request = Host.Web.Get(baseUrl + path);
        if (jsonContentType)
        {
            request.SetHeader("Content-Type", JsonContentType);
        }

        if (accessToken)
        {
            request.SetHeader(AccessTokenHeader, Host.Credentials.Get(StringHelper.AccessToken));
        }

        return new ApiCall(Host, RaiseEndRequest, request);
    }

    private ApiCall PostForm(string path, bool isTestMode, params (string Name, string Value)[] fields)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(Host, RaiseEndRequest, refusal);
        }

        var form = new KeyValuePair<string, string>[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            form[i] = new KeyValuePair<string, string>(fields[i].Name, fields[i].Value ?? string.Empty);
        }

        return new ApiCall(Host, RaiseEndRequest, Host.Web.PostForm(baseUrl + path, form));
    }

    // A server key replaces the access token: the online match reports come from a dedicated server.
    private ApiCall PostJson(string path, string body, bool isTestMode, string? serverKey)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(Host, RaiseEndRequest, refusal);
        }

        var request = Host.Web.PostRaw(baseUrl + path, body, JsonContentType);
        if (serverKey != null)
        {
            request.SetHeader(ServerKeyHeader, serverKey);
        }
        else
        {
            request.SetHeader(AccessTokenHeader, Host.Credentials.Get(StringHelper.AccessToken));
        }

        return new ApiCall(Host, RaiseEndRequest, request);
    }

    private bool TryBaseUrl(bool isTestMode, out string baseUrl, out string refusal) =>
        BackendAddress.TryResolve(
            isTestMode ? Settings.developmentBaseAddress : Settings.productionBaseAddress, out baseUrl, out refusal);

    private ApiSettings LoadSettings()
    {
        if (Host.Resources.Exists(ApiSettings.AssetPath))
        {
            var loaded = Host.Resources.LoadJson<ApiSettings>(ApiSettings.AssetPath);
            if (loaded != null)
            {
                return loaded;
            }
        }

        Warn("backend settings asset missing or unreadable; using the local backend " + ApiSettings.LocalBackend);
        return new ApiSettings();
    }

    // Names and keys go into the path as one segment each: a '/' or '?' in them must not reach another endpoint.
    private static string Segment(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    private string StoredUserId() =>
        Host.Settings.GetInt(StringHelper.UserLumoId).ToString(CultureInfo.InvariantCulture);

    private int StoredUserIdNumber() => Host.Settings.GetInt(StringHelper.UserLumoId);

    // A reply without both tokens would overwrite good stored tokens with nothing: it is no sign-in at all.
    private static bool TryReadTokens(string text, out LoginData? data, out string error)
    {
        if (!JsonRecords.TryParse(text, out data, out var parseError))
        {
            error = NotA<LoginData>(parseError);
            return false;
        }

        if (string.IsNullOrEmpty(data!.accessToken) || string.IsNullOrEmpty(data.refreshToken))
        {
            error = "the reply carries no tokens";
            return false;
        }

        error = string.Empty;
        return true;
    }

    // One change for both: a failure keeps the old pair whole rather than a new access token with an old refresh.
    private bool StoreTokens(LoginData data) =>
        Host.Credentials.SetAll((StringHelper.AccessToken, data.accessToken), (StringHelper.RefreshToken, data.refreshToken));

    private static T[] ToArray<T>(List<T>? items) => items == null ? [] : items.ToArray();

    private static string NotA<T>(string? parseError) =>
        "the reply is not a valid " + typeof(T).Name + ": " + parseError;

    /// <summary>Reply texts are logged only when they hold no credentials.</summary>
    internal static string ForLog(string text) =>
        text.Contains("\"password\"", StringComparison.OrdinalIgnoreCase)
        || text.Contains("\"accessToken\"", StringComparison.OrdinalIgnoreCase)
        || text.Contains("\"refreshToken\"", StringComparison.OrdinalIgnoreCase)
            ? "(reply not logged: it holds credentials)"
            : text;

    private void RaiseStartRequest() => Raise(StartRequest, nameof(StartRequest));

    private void RaiseEndRequest() => Raise(EndRequest, nameof(EndRequest));

    private void Raise(Action? handlers, string name)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Warn(name + " handler failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Deliver<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Warn("backend request completion failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Deliver(Action<string, UserLumoData?>? callback, string text, UserLumoData? record)
    {
        try
        {
            callback?.Invoke(text, record);
        }
        catch (Exception e)
        {
            Warn("backend request completion failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Info(string line) => Host.Log.Info(line);

    private void Warn(string line) => Host.Log.Warning(line);

    private sealed record MoneyLines(string First, string Outcome, string Success, string Failure);
}
