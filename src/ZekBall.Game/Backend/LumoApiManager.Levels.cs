using System.Collections;
using System.Globalization;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Backend;

/// <summary>Level access and tournaments: open level count, last levels, tournament maps and lists.</summary>
public sealed partial class LumoApiManager
{
    /// <summary>How many levels the plan opens, or -1.</summary>
    public Task<int> GetAvaliableLevels(int subscribeID, bool isTestMode)
    {
        RaiseStartRequest();
        var call = Transport.Get("/api/user/getAvaliableLevels/" + subscribeID.ToString(CultureInfo.InvariantCulture),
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
        Transport.Get(path, isTestMode, jsonContentType: true, accessToken: true).SendThen(done =>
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
        Transport.Get("/api/tournaments/" + Segment(tournamentKey) + "/map", isTestMode, jsonContentType: true, accessToken: true)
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
        var call = Transport.Get("/api/tournaments/" + Segment(gameName) + "/all", isTestMode, jsonContentType: true,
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
}
