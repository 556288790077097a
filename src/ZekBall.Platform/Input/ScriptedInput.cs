using System.Collections;
using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Input;

/// <summary>
/// Steps of a scripted player, fed through the same pointer and keys the window feeds: each returns a routine
/// to run on a component (yield it from a longer script). A press and its release fall in separate frames, as
/// a finger's would, so the UI sees the same events it sees from a player.
/// </summary>
public static class ScriptedInput
{
    /// <summary>The screen point at the middle of <paramref name="element"/> as it is drawn.</summary>
    public static Vector2 ScreenPointOf(Component element)
    {
        var rect = element.GetComponent<UiRect>();
        var canvas = rect != null ? rect.ScaledRect.Center : ScreenInfo.CanvasSize / 2f;
        return element.Host.Screen.CanvasToScreen(canvas);
    }

    /// <summary>Moves to, presses and releases the pointer over the middle of <paramref name="element"/>.</summary>
    public static IEnumerator Tap(Component element)
    {
        var host = element.Host;
        var point = ScreenPointOf(element);
        host.Input.MovePointer(point);
        yield return Wait.NextFrame;
        host.Input.PressPointer(point);
        yield return Wait.NextFrame;
        host.Input.ReleasePointer(point);
        yield return Wait.NextFrame;
    }

    /// <summary>Presses <paramref name="key"/> for one frame.</summary>
    public static IEnumerator PressKey(GameHost host, Key key)
    {
        host.Input.PressKey(key);
        yield return Wait.NextFrame;
        host.Input.ReleaseKey(key);
        yield return Wait.NextFrame;
    }

    /// <summary>Types <paramref name="text"/> as one frame's typed characters (into the focused field).</summary>
    public static IEnumerator Type(GameHost host, string text)
    {
        host.Input.TypeText(text);
        yield return Wait.NextFrame;
    }
}
