/*
 * Plays a user's taps, keys and typing for the menu tests. The steps come from ScriptedInput as
 * coroutines; Play starts them on this component and ticks the host until they end, so Tap, Press,
 * Type and FillForm return once the input has been played. On has to be called first to place the
 * component in a host.
 */
using System.Collections;
using ZekBall.Game.Menus;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Menus;

/// <summary>A kept-alive component that plays scripted input through the real pointer and keys.</summary>
public sealed class Script : Component
{
    public static Script On(GameHost host)
    {
        var holder = new GameObject("Script", host.Scenes.ActiveScene);
        // Signing in changes the scene while the form script may still be running, and without
        // this the holder would go with the old scene.
        host.Scenes.KeepAlive(holder);
        return holder.AddComponent<Script>();
    }

    /// <summary>Runs <paramref name="steps"/> to the end on the test clock.</summary>
    public void Play(IEnumerator steps)
    {
        var routine = StartRoutine(steps);
        Assert.True(MenuBackend.RunUntil(Host, () => !routine.IsRunning), "script did not finish");
    }

    public void Tap(Component element) => Play(ScriptedInput.Tap(element));

    public void Press(Key key) => Play(ScriptedInput.PressKey(Host, key));

    public void Type(string text) => Play(ScriptedInput.Type(Host, text));

    /// <summary>Clicks the user name, types it, Tab, the password, Enter.</summary>
    public void FillForm(SignInPanel form, string user, string password) => Play(Form(form, user, password));

    private IEnumerator Form(SignInPanel form, string user, string password)
    {
        yield return ScriptedInput.Tap(form.loginInputField!);
        yield return ScriptedInput.Type(Host, user);
        yield return ScriptedInput.PressKey(Host, Key.Tab);
        yield return ScriptedInput.Type(Host, password);
        yield return ScriptedInput.PressKey(Host, Key.Enter);
        // One more frame passes after Enter before the script counts as finished.
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// A missing or inactive panel is not shown. An active one without a UiView counts as shown;
    /// with one, IsShown decides, so a panel that is active but already hiding gives false.
    /// </summary>
    public static bool Shown(Component? panel)
    {
        if (panel == null || !panel.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var view = panel.GetComponent<UiView>();
        return view == null || view.IsShown;
    }
}
