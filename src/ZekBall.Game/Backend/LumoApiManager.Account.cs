using System.Collections;
using ZekBall.Game.Session;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Backend;

/// <summary>Account: the game version check, sign-in, token refresh and the user record.</summary>
public sealed partial class LumoApiManager
{
    /// <summary>The backend's current version of the game: the reply text exactly as received, or "ERROR".</summary>
    public IEnumerator GetActualGameVersion(string gameName, TaskCompletionSource<string>? result, bool isTestMode)
    {
        RaiseStartRequest();
        Info("Делаю запрос на актуальную версию игры");
        var call = Transport.Get("/api/GS/game/checkVersion/" + Segment(gameName), isTestMode, jsonContentType: false,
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
        var call = Transport.PostForm("/api/auth/signin", isTestMode, ("username", login), ("password", password))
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
        var call = Transport.PostForm("/api/auth/refreshtoken", isTestMode, ("refreshToken", refreshToken)).SendForRoutine();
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
        var call = Transport.Get("/api/user/getInfoById/" + StoredUserId(), isTestMode, jsonContentType: false, accessToken: true);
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
}
