using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The sign-in screen of the start-up scene. The first time it is active it checks that the installed game is
/// the current version and signs in again with a stored refresh token; otherwise it waits for the form. Once
/// signed in it stores the user name and the first plan's id and opens the menu scene. Tab moves between the
/// two fields, Enter in the user name goes to the password, Enter in the password signs in.
/// </summary>
public sealed class SignInPanel : Component
{
    public const string VersionRequestFailed = "An error occurred when requesting the current version of the game";
    public const string VersionOutdated = "The version is outdated, you need to update the application.";
    public const string VersionNewer = "The version of this game is higher than the current one. Wait for the official release and play.";
    public const string ReLogIn = "You need to re-log in";
    public const string SignInFailed = "An error occurred during authorization, try again later";
    public const string NoSuchAccount = "There is no such account, check the correctness of the entered data";
    public const string UserRecordFailed = "An error occurred when requesting information about the user";

    public UiTextInput? loginInputField;
    public UiTextInput? passwordInputField;
    public ErrorPanel? errorPanel;
    public WaitPanel? waitPanel;
    public bool isTestMode;

    private LumoApiManager? _api;
    private UiTextInput? _focusedLastFrame;
    private bool _busy;
    private bool _blocked;

    /// <summary>True once the version check let the player through and no request runs: the form takes input.</summary>
    public bool WaitsForInput => !_busy && !_blocked && _checked;

    private bool _checked;

    /// <summary>
    /// Compares two versions part by part, split at every point; a missing part counts as 0, so 1.2 equals
    /// 1.2.0 and 1.10 is newer than 1.9. A part that is no number counts by its leading digits (none: 0).
    /// Returns -1 when <paramref name="version1"/> is older, 1 when newer, 0 when the same.
    /// </summary>
    public static int compareVersions(string version1, string version2)
    {
        var a = (version1 ?? string.Empty).Trim().Split('.');
        var b = (version2 ?? string.Empty).Trim().Split('.');
        var count = Math.Max(a.Length, b.Length);
        for (var i = 0; i < count; i++)
        {
            var x = i < a.Length ? PartValue(a[i]) : 0L;
            var y = i < b.Length ? PartValue(b[i]) : 0L;
            if (x < y)
            {
                return -1;
            }

            if (x > y)
            {
                return 1;
            }
        }

        return 0;
    }

    // Leading decimal digits of a part; "3-beta" reads 3, "rc" reads 0. Never throws.
    private static long PartValue(string part)
    {
        var text = part.Trim();
        var end = 0;
        while (end < text.Length && end < 18 && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        return end == 0 ? 0L : long.Parse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        errorPanel ??= FindObjectOfType<ErrorPanel>(includeInactive: true);
        waitPanel ??= FindObjectOfType<WaitPanel>(includeInactive: true);
        _api = FindObjectOfType<LumoApiManager>(includeInactive: true);
        var settings = Host.Resources.LoadJson<GameSettings>(GameSettings.AssetPath);
        isTestMode = settings?.testMode ?? false;
        StartRoutine(FirstRun());
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (!WaitsForInput)
        {
            return;
        }

        // The field blurs itself on Enter before this runs: go by the focus the frame began with.
        var focused = _focusedLastFrame;
        if (input.GetKeyDown(Key.Tab))
        {
            // Two fields: Tab and Shift+Tab both go to the other one.
            var next = ReferenceEquals(focused, loginInputField) ? passwordInputField : loginInputField;
            next?.Focus();
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            if (ReferenceEquals(focused, loginInputField))
            {
                passwordInputField?.Focus();
            }
            else if (ReferenceEquals(focused, passwordInputField))
            {
                click_EnterBtn();
            }
        }
    }

    protected override void LateUpdate() => _focusedLastFrame = Host.Ui.Focused;

    /// <summary>The enter button: signs in with the two fields.</summary>
    public void click_EnterBtn()
    {
        if (_busy || _blocked)
        {
            return;
        }

        StartRoutine(Enter());
    }

    private IEnumerator FirstRun()
    {
        _busy = true;
        ShowWait(true);
        if (_api == null)
        {
            Host.Log.Error("sign-in: no backend client in this process");
            Block(VersionRequestFailed);
            yield break;
        }

        var version = new TaskCompletionSource<string>();
        yield return _api.GetActualGameVersion(StringHelper.GameName, version, isTestMode);
        var answer = version.Task.IsCompletedSuccessfully ? version.Task.CompletedResult() : LumoApiManager.Error;
        if (answer == LumoApiManager.Error)
        {
            Host.Log.Info("Произошла ошибка при запросе актуальной версии игры");
            Block(VersionRequestFailed);
            yield break;
        }

        switch (compareVersions(Host.App.Version, answer.Trim().Trim('"')))
        {
            case -1:
                Host.Log.Info("Текущая версия устарела...");
                Block(VersionOutdated);
                yield break;
            case 1:
                Host.Log.Info("Текущая версия новее сохраненной версии.");
                Block(VersionNewer);
                yield break;
        }

        Host.Log.Info("Версия актуальная, давай играть!");
        _checked = true;
        var refreshToken = Host.Credentials.Get(StringHelper.RefreshToken);
        if (refreshToken.Length == 0)
        {
            Host.Log.Info("Отсутствует сохраненный рефреш токен");
            ShowWait(false);
            _busy = false;
            loginInputField?.Focus();
            yield break;
        }

        string? refreshed = null;
        yield return _api.RefreshToken(refreshToken, result => refreshed = result, isTestMode);
        if (refreshed != LumoApiManager.Success)
        {
            ShowError(ReLogIn);
            yield break;
        }

        yield return FetchUserRecord();
    }

    private IEnumerator Enter()
    {
        _busy = true;
        ShowWait(true);
        var login = loginInputField?.Text ?? string.Empty;
        var password = passwordInputField?.Text ?? string.Empty;

        // The password is sent once and kept nowhere.
        if (passwordInputField != null)
        {
            passwordInputField.Text = string.Empty;
        }

        var result = new TaskCompletionSource<string>();
        yield return _api!.LoginRequest(login, password, result, isTestMode);
        var answer = result.Task.IsCompletedSuccessfully ? result.Task.CompletedResult() : LumoApiManager.Error;
        if (answer == LumoApiManager.Error)
        {
            ShowError(SignInFailed);
            yield break;
        }

        if (answer == LumoApiManager.Unauthorized)
        {
            ShowError(NoSuchAccount);
            yield break;
        }

        yield return FetchUserRecord();
    }

    private IEnumerator FetchUserRecord()
    {
        string? answer = null;
        UserLumoData? record = null;
        yield return _api!.GetUserInfo((text, data) => (answer, record) = (text, data), isTestMode);
        if (answer == null || answer == LumoApiManager.Error || record == null)
        {
            ShowError(UserRecordFailed);
            yield break;
        }

        // The reply holds the user's password: the line ends before it.
        Host.Log.Info("Запрос на инфу о пользователе прошел успешно: ");
        StoreUserRecord(record);
        Host.Scenes.LoadScene(StringHelper.LobbySceneName);
    }

    /// <summary>Stores the user name and the first plan's id; a record without plans signs in without one.</summary>
    public void StoreUserRecord(UserLumoData record)
    {
        Host.Settings.SetString(StringHelper.UserName, record.username);
        if (record.subscriptions is { Count: > 0 } plans)
        {
            Host.Settings.SetInt(StringHelper.SubscriptionID, plans[0].id);
        }
        else
        {
            // No plan: signed in without one; nothing of a previous account's plan stays.
            Host.Log.Warning("the user record has no subscription; signed in without a plan");
            Host.Settings.DeleteKey(StringHelper.SubscriptionID);
        }
    }

    // A version problem blocks the screen for the rest of the run.
    private void Block(string message)
    {
        _blocked = true;
        _busy = false;
        if (errorPanel != null)
        {
            errorPanel.SetActive(true);
            errorPanel.SetMessage(message);
            errorPanel.ShowCloseBtn(false);
        }

        ShowWait(false);
    }

    private void ShowError(string message)
    {
        _busy = false;
        if (errorPanel != null)
        {
            errorPanel.SetActive(true);
            errorPanel.SetMessage(message);
            errorPanel.ShowCloseBtn(true);
        }

        ShowWait(false);
    }

    private void ShowWait(bool show) => waitPanel?.SetActive(show);
}
