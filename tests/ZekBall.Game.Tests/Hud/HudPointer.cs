using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Hud;

/// <summary>Presses and releases the pointer at canvas points, mapped to the screen as the window maps the mouse.</summary>
internal static class HudPointer
{
    /// <summary>Press in one frame, release in the next, at <paramref name="canvas"/>.</summary>
    public static void Tap(GameHost host, Vector2 canvas)
    {
        var screen = host.Screen.CanvasToScreen(canvas);
        host.Input.PressPointer(screen);
        host.RunFrames(1);
        host.Input.ReleasePointer(screen);
        host.RunFrames(1);
    }

    /// <summary>Taps the middle of <paramref name="element"/> as it is drawn.</summary>
    public static void Tap(Component element) => Tap(element.Host, element.GetComponent<UiRect>()!.ScaledRect.Center);
}
