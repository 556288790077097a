using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Autoplay;
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Drawing;
using ZekBall.Desktop.Hosting;
using ZekBall.Desktop.Window;
using ZekBall.Game.Content;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var line, out var error))
        {
            Console.Error.WriteLine("zekball: " + error);
            Console.Error.WriteLine("Try 'zekball --help'.");
            return 2;
        }

        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (line.Version)
        {
            Console.WriteLine("zekball " + new AppInfo(args).Version);
            return 0;
        }

        if (line.AutoplayUser != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AutoSignIn.PasswordVariable)))
        {
            Console.Error.WriteLine("zekball: --autoplay-user needs the password in the environment variable " + AutoSignIn.PasswordVariable);
            return 2;
        }

        if (!line.RunsHeadless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("zekball: " + noDisplay);
            return 1;
        }

        var paths = PlatformPaths.FromEnvironment();
        using var log = new GameLog(paths.LogFile, toConsole: true);
        if (!line.RunsHeadless)
        {
            // A window start is timed by the player; a headless one (tests, the dedicated server) is not.
            StartUpJitProfile.Begin(paths.DataFolder);
        }

        if (line.ServerArgument != null && !line.Launcher
            && !ServerLaunchArgument.TryParse(line.ServerArgument, out _, out var serverError))
        {
            // A server that cannot read its argument has nothing to serve: say why and stop at once.
            log.Error(serverError);
            Console.Error.WriteLine("zekball: " + serverError);
            return 2;
        }

        try
        {
            // The demo needs no backend; everything else may sign in. It starts on a worker before the window
            // opens, as it takes longer than the window to start; requests sent meanwhile wait for it on its
            // bound port.
            using var backend = line.Demo
                ? null
                : LocalBackend.StartInBackground(new ContentResources(line.ContentFolder ?? paths.ContentFolder, log), log);

            // The window opens next, so the player sees it answer while the rest starts.
            var window = line.RunsHeadless ? null : new WindowApp(line, log)
            {
                // Rasterising the glyphs is CPU work that need not wait for the window.
                Fonts = FontBake.Begin(),
                // The start-up ends at the first screen that waits for the player (sign-in, menu or a race).
                ScreenShown = title =>
                {
                    if (!PreloadLayout.IsStartUpScreen(title))
                    {
                        StartUpJitProfile.End();
                    }
                },
            };
            if (window != null)
            {
                // Opens while the window does; the renderer takes it.
                AudioDeviceStart.Begin();
            }

            if (window != null && !window.Open())
            {
                return 1;
            }

            using var host = new GameHost(new GameHostOptions
            {
                Seed = line.Seed,
                Log = log,
                Headless = line.RunsHeadless,
                Arguments = line.Arguments,
                Launch = line.ToLaunchOptions(),
                ContentFolder = line.ContentFolder,
            });
            void Begin()
            {
                backend?.WaitUntilCanBegin();
                GameStart.Begin(host, line);
            }

            if (window == null)
            {
                Begin();
                return HeadlessLoop.Run(host, line.Frames, line.UnlimitedFps);
            }

            return window.Run(host, () => backend?.CanBegin ?? true, Begin);
        }
        catch (Exception e)
        {
            // The loop catches what the game throws; this is for the window or the device failing under us.
            log.Error("zekball stopped: " + e);
            return 1;
        }
    }
}
