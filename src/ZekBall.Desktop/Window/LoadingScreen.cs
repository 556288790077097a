using Raylib_cs;

namespace ZekBall.Desktop.Window;

/// <summary>
/// What the window shows from its first frame until the game has begun: the name and "Loading...", in
/// raylib's built-in font, so it needs nothing that is still being made (textures, fonts, the backend).
/// </summary>
public static class LoadingScreen
{
    private static readonly Color Background = new(22, 34, 58, 255);

    public static void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var title = Math.Max(20, width / 9);
        var line = Math.Max(10, title / 3);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Centred("ZekBall", height / 2 - title, title, Color.White, width);
        Centred("Loading...", height / 2 + line, line, Color.LightGray, width);
        Raylib.EndDrawing();
    }

    private static void Centred(string text, int y, int size, Color color, int width) =>
        Raylib.DrawText(text, (width - Raylib.MeasureText(text, size)) / 2, y, size, color);
}
