using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Drawing;
using ZekBall.Game.Content;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Window;

/// <summary>
/// The portrait window: feeds input, ticks the host on the real clock, draws the game view into a render
/// texture of the letterboxed size and shows it centred with bars. F11 toggles fullscreen.
/// </summary>
public sealed class WindowApp
{
    private readonly CommandLine _line;
    private readonly GameLog _log;
    private readonly string _settingsPath;
    private GameHost _host = null!;
    private WindowSettings _stored = new();
    private int _width;
    private int _height;
    private bool _open;

    public WindowApp(CommandLine line, GameLog log, string? settingsPath = null)
    {
        _line = line;
        _log = log;
        _settingsPath = settingsPath ?? WindowSettings.DefaultPath();
    }

    private const int LoadingRedrawMilliseconds = 200;
    private const int UnpacedStartUpMilliseconds = 5000;

    private bool Scripted => _line.ScreenshotPath != null || _line.ShotsFolder != null;

    /// <summary>Called with the window title of each screen the game shows, on its first frame.</summary>
    public Action<string>? ScreenShown { get; init; }

    /// <summary>The fonts' glyphs, baked on a worker while the window opens (null: baked when the renderer is made).</summary>
    public FontBake? Fonts { get; init; }

    /// <summary>
    /// Opens the window and shows the loading screen at once, before the game is made; false (logged) when no
    /// window could open.
    /// </summary>
    public bool Open()
    {
        _stored = WindowSettings.Load(_settingsPath, _log.Warning);
        _width = _line.Width ?? (_line.Height.HasValue ? (int)(_line.Height.Value * Letterbox.PortraitAspect) : _stored.Width);
        _height = _line.Height ?? (_line.Width.HasValue ? (int)(_line.Width.Value / Letterbox.PortraitAspect) : _stored.Height);

        var flags = ConfigFlags.ResizableWindow;
        if (!_line.UnlimitedFps)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_width, _height, "ZekBall");
        if (!Raylib.IsWindowReady())
        {
            _log.Error("could not open a window (is DISPLAY set?); use --headless to run without one");
            return false;
        }

        if (!MouseButtonEvents.TryHook(out var noHook))
        {
            _log.Warning("clicks are read once a frame (" + noHook + "): a click shorter than a frame may be missed");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetTargetFPS(_line.UnlimitedFps ? 0 : 60);
        if (_stored.Fullscreen && !Scripted && _line.Width == null && _line.Height == null)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        // The window answers at once; the game, its textures, fonts and sounds come after this frame.
        LoadingScreen.Draw();
        LogSinceLaunch("first frame drawn");
        _open = true;
        return true;
    }

    /// <param name="host">The game to show; the window must be <see cref="Open"/>.</param>
    /// <param name="canBegin">Whether <paramref name="begin"/> may run yet; until then the loading screen shows.</param>
    /// <param name="begin">Starts the game once the renderer is up, before the game's first frame.</param>
    public int Run(GameHost host, Func<bool>? canBegin = null, Action? begin = null)
    {
        if (!_open && !Open())
        {
            return 1;
        }

        _host = host;
        var log = _log;
        var scripted = Scripted;
        var windowed = (Width: _width, Height: _height);
        var exit = 0;
        using var stop = new StopSignal();
        var quality = new QualityChoice(_line.Quality, _stored.StoredQuality(), log.Info);
        var storedQuality = _stored.Quality;
        using (var frame = new FrameRenderer(_host, Fonts))
        {
            frame.Quality = quality.Current;
            // Waiting costs little: the loading screen is drawn a few times a second (it only has to survive
            // a resize or an expose) and events are read in between, so the window stays responsive.
            var redraw = Stopwatch.StartNew();
            while (canBegin != null && !canBegin() && !Raylib.WindowShouldClose() && !stop.Requested)
            {
                Thread.Sleep(10);
                if (redraw.ElapsedMilliseconds >= LoadingRedrawMilliseconds)
                {
                    LoadingScreen.Draw();
                    redraw.Restart();
                }
                else
                {
                    Raylib.PollInputEvents();
                }
            }

            begin?.Invoke();
            frame.PreloadClips();

            // A click on the loading screen is no tap in the game.
            MouseButtonEvents.Clear();
            var input = new InputFeeder();
            var shake = new WindowShake();
            _host.Audio.Haptics.Output = shake.Pulse;
            string? title = null;
            var drawn = 0;
            var fps = 60;

            // Until the first screen that waits for the player, frames are not held to the frame rate: the start-up
            // mostly waits for replies that come between frames, and each wait would last to the clock's next tick.
            // A start-up stuck on its failure panel is paced again after a few seconds.
            var startingUp = true;
            var startUpClock = Stopwatch.StartNew();
            var targetFrames = _line.Frames ?? (_line.ScreenshotPath != null ? CommandLine.DefaultScreenshotFrames : int.MaxValue);
            var moments = _line.ShotsFolder != null ? new MomentShots(_host, _line.ShotsFolder) : null;
            while (!Raylib.WindowShouldClose() && !_host.QuitRequested && !stop.Requested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    {
                        windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    }

                    Raylib.ToggleBorderlessWindowed();
                }

                if (Raylib.IsKeyPressed(KeyboardKey.F9))
                {
                    frame.Quality = quality.Toggle();
                    storedQuality = QualityChoice.Name(frame.Quality);
                }

                // The game may ask for another frame rate; --unlimited-fps wins over it.
                var wanted = startingUp ? 0 : _host.Rendering.TargetFrameRate > 0 ? _host.Rendering.TargetFrameRate : 60;
                if (!_line.UnlimitedFps && wanted != fps)
                {
                    fps = wanted;
                    Raylib.SetTargetFPS(fps);
                }

                var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                frame.Resize(view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Feed(_host.Input, view);
                _host.Tick(Raylib.GetFrameTime());
                shake.Update(Raylib.GetFrameTime());
                var moment = moments?.Poll();
                title = ShowTitle(title);
                startingUp = startingUp && startUpClock.ElapsedMilliseconds < UnpacedStartUpMilliseconds
                    && (_host.Ui.WindowTitle == null || PreloadLayout.IsStartUpScreen(title ?? string.Empty));

                frame.DrawGameView();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                frame.Present(view);
                drawn++;
                if (_host.Rendering.ScreenshotRequest is { } shot)
                {
                    _host.Rendering.ScreenshotRequest = null;
                    if (_line.AutoplayShotsFolder != null)
                    {
                        SaveScreenshot(Path.Combine(_line.AutoplayShotsFolder, shot + ".png"));
                    }
                }

                if (moments != null && (moment != null || moments.Over))
                {
                    if (moment != null && !moments.Save(moment, SaveScreenshot))
                    {
                        exit = 1;
                    }

                    if (moments.Over)
                    {
                        Raylib.EndDrawing();
                        break;
                    }
                }

                if (_line.ScreenshotPath != null && drawn >= targetFrames)
                {
                    exit = SaveScreenshot(_line.ScreenshotPath!) ? 0 : 1;
                    Raylib.EndDrawing();
                    break;
                }

                Raylib.EndDrawing();
                if (quality.Observe(Raylib.GetFrameTime(), frame.Batcher.InstanceCount))
                {
                    frame.Quality = quality.Current;
                }

                if (drawn == 1)
                {
                    LogSinceLaunch("first game frame drawn");
                }

                if (_line.ScreenshotPath == null && drawn >= targetFrames)
                {
                    break;
                }
            }
        }

        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen)
        {
            windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.CloseWindow();
        if (!scripted)
        {
            new WindowSettings { Width = windowed.Width, Height = windowed.Height, Fullscreen = fullscreen, Quality = storedQuality }
                .Save(_settingsPath, log.Warning);
        }

        _host.Quit();
        return exit;
    }

    // For bug reports and the start-up benchmark, which waits for these lines.
    private void LogSinceLaunch(string what) =>
        _log.Info(what + " " + StartUp.MillisecondsSinceLaunch().ToString(CultureInfo.InvariantCulture) + " ms after launch");

    // The window names the screen the game shows; set only when it changes.
    private string? ShowTitle(string? shown)
    {
        var wanted = _host.Ui.WindowTitle ?? "ZekBall";
        if (!ReferenceEquals(wanted, shown) && wanted != shown)
        {
            Raylib.SetWindowTitle(wanted);

            // The frame about to be drawn is the screen's first; the start-up benchmark waits for the sign-in's.
            LogSinceLaunch("screen '" + wanted + "' shown");
            ScreenShown?.Invoke(wanted);
        }

        return wanted;
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Drawing is batched until EndDrawing; flush it so the back buffer holds the frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var saved = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (saved)
            {
                _host.Log.Info("screenshot saved to " + full + " (" + Raylib.GetScreenWidth().ToString(CultureInfo.InvariantCulture) + "x" + Raylib.GetScreenHeight().ToString(CultureInfo.InvariantCulture) + ")");
            }
            else
            {
                _host.Log.Error("screenshot could not be written to " + full);
            }

            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _host.Log.Error("screenshot could not be written to " + path + ": " + e.Message);
            return false;
        }
    }
}
