using System.Collections;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Desktop.Autoplay;

/// <summary>
/// The scripted player's way in: it waits for the sign-in form and fills it as a player would — a click on the
/// user name, typing, Tab, the password, Enter — through the same pointer and keys the window feeds. A stored
/// refresh token that opens the menu by itself needs no form. Lives across scene loads; <see cref="MenuReached"/>
/// tells a longer script that the main menu is open.
/// </summary>
public sealed class AutoSignIn : Component
{
    public const string ObjectName = "AutoSignIn";
    public const string PasswordVariable = "ZEKBALL_PASSWORD";
    public const string MenuReachedLine = "autoplay: main menu reached";

    /// <summary>Once the menu is open, tap the account button too.</summary>
    public bool openAccount;

    private string _user = string.Empty;
    private string _password = string.Empty;

    /// <summary>Raised once the main menu is open after the sign-in.</summary>
    public event Action? MenuReached;

    /// <summary>True once the main menu opened.</summary>
    public bool Reached { get; private set; }

    /// <summary>The sign-in's failure message, when the form showed one.</summary>
    public string? Failure { get; private set; }

    /// <summary>Adds the scripted sign-in as <paramref name="user"/>; the password is read from the environment.</summary>
    public static AutoSignIn Add(GameHost host, string user)
    {
        var holder = new GameObject(ObjectName, host.Scenes.ActiveScene);
        host.Scenes.KeepAlive(holder);
        var sign = holder.AddComponent<AutoSignIn>();
        sign._user = user;
        sign._password = Environment.GetEnvironmentVariable(PasswordVariable) ?? string.Empty;
        return sign;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Host.Log.Info("autoplay: signing in as " + _user);
        yield return SignInThroughForm(this, _user, _password, failure => Failure = failure);
        _password = string.Empty;
        if (Failure != null)
        {
            Host.Log.Error("autoplay: sign-in failed: " + Failure);
            yield break;
        }

        Reached = true;
        Host.Log.Info(MenuReachedLine);
        if (openAccount && FindUserButton() is { } account)
        {
            yield return ScriptedInput.Tap(account);
            Host.Log.Info("autoplay: account panel opened");
        }

        try
        {
            MenuReached?.Invoke();
        }
        catch (Exception e)
        {
            Host.Log.Error("autoplay: a menu handler failed: " + e);
        }
    }

    /// <summary>
    /// Waits for the form (or the menu, when a stored token signs in by itself), fills it and waits for the menu
    /// or an error; <paramref name="failed"/> gets the error's text.
    /// </summary>
    public static IEnumerator SignInThroughForm(Component owner, string user, string password, Action<string> failed)
    {
        var host = owner.Host;
        SignInPanel? form = null;
        var filled = false;
        while (true)
        {
            if (host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName
                && host.Scenes.FindObjectOfType<MainMenuPanel>() != null)
            {
                yield break;
            }

            var error = OpenError(host);
            if (error != null)
            {
                failed(error);
                yield break;
            }

            form ??= host.Scenes.FindObjectOfType<SignInPanel>();
            if (!filled && form != null && form.IsActiveAndEnabled && form.WaitsForInput && !WaitShown(host))
            {
                filled = true;
                host.Log.Info("autoplay: filling the sign-in form");
                if (form.loginInputField != null)
                {
                    yield return ScriptedInput.Tap(form.loginInputField);
                }

                yield return ScriptedInput.Type(host, user);
                yield return ScriptedInput.PressKey(host, Key.Tab);
                yield return ScriptedInput.Type(host, password);
                yield return ScriptedInput.PressKey(host, Key.Enter);
            }

            yield return Wait.NextFrame;
        }
    }

    private UiButton? FindUserButton()
    {
        foreach (var button in Host.Scenes.FindObjectsOfType<UiButton>())
        {
            if (button.Name == "UserButton")
            {
                return button;
            }
        }

        return null;
    }

    private static string? OpenError(GameHost host)
    {
        var panel = host.Scenes.FindObjectOfType<ErrorPanel>();
        var view = panel?.GetComponent<UiView>();
        if (panel == null || (view != null && !view.IsShown))
        {
            return null;
        }

        return panel.errorText?.Text ?? "(no message)";
    }

    private static bool WaitShown(GameHost host)
    {
        var wait = host.Scenes.FindObjectOfType<WaitPanel>();
        var view = wait?.GetComponent<UiView>();
        return wait != null && (view == null || view.IsShown);
    }
}
