using System.Collections;
using System.Globalization;

namespace ZekBall.Game.Backend;

/// <summary>Level and match reports: start and end of single and tournament levels and of online matches.</summary>
public sealed partial class LumoApiManager
{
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
        var call = Transport.PostJson("/api/GS/match/finishSingleMatch", body, isTestMode, serverKey: null).SendForRoutine();
        yield return call;
        FinishEndReport(call, logStatusOnSuccess: false, callback);
    }

    /// <summary>Reports the end of the tournament race started last. "SUCCESS" or "ERROR".</summary>
    public IEnumerator EndTournamentLevelRequest(string tournamentKey, bool win, Action<string>? callback, bool isTestMode)
    {
        RaiseStartRequest();
        var body = JsonTextBody.Build(
            ("level_key", raceCode), ("tournament_key", tournamentKey), ("isWin", JsonTextBody.Flag(win)));
        var call = Transport.PostJson("/api/GS/match/finishSingleTournamentsMatch", body, isTestMode, serverKey: null)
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
        var call = Transport.PostJson("/api/GS/match/startMatch", body, isTestMode, serverKey: apiKey);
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
        var call = Transport.PostJson("/api/GS/match/finishMatch", body, isTestMode, serverKey: apiKey);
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
        var call = Transport.PostJson(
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
}
