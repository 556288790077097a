using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ZekBall.Desktop.Demo;
using ZekBall.Desktop.Drawing;
using ZekBall.Desktop.Window;
using ZekBall.Game.Content;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Ui;
using RlColor = Raylib_cs.Color;

namespace ZekBall.Bench;

/// <summary>
/// Frame time of the desktop window at 540x960 (under Xvfb when no DISPLAY is set) for the demo scene: three
/// roads of 30 blocks, 150 other primitives, 10 world labels and a full HUD. The same window alternates blocks
/// of frames between our loop (host tick, instanced drawer, UI, letterbox blit) and a bare raylib loop that
/// draws the same primitives, labels and HUD with one raylib call each. Unlimited frame rate, no vsync.
/// Pass --letterbox to time the render-texture path of a window whose shape is not 9:16, --level N to draw
/// the game's race scene of that level instead of the demo.
/// Args: [--frames N] (per loop, default 1200) [--block N] (default 100) [--letterbox] [--level N].
/// </summary>
public sealed class DrawBench : IBenchmark
{
    private const int Width = 540;
    private const int Height = 960;

    public string Name => "draw";

    public string Description => "draw: desktop drawer vs a bare raylib loop, demo scene at 540x960 (ms/frame, FPS)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return RunUnderXvfb(args);
        }

        var frames = Option(args, "--frames", 1200);
        var block = Option(args, "--block", 100);
        var letterbox = Array.IndexOf(args, "--letterbox") >= 0;
        using var log = new GameLog(filePath: null, toConsole: false);
        using var host = new GameHost(new GameHostOptions { Seed = 1, Log = log, Headless = false, ScreenWidth = Width, ScreenHeight = Height });
        var level = Option(args, "--level", 0);
        if (level > 0)
        {
            GameScenes.OpenLevel(host, level);
        }
        else
        {
            DemoScene.Register(host);
            host.Scenes.LoadScene(DemoScene.Name);

            // The measured scene has no particles; the bare loop would not draw them.
            host.Scenes.Find("Confetti")?.SetActive(false);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "ZekBall draw benchmark");
        Raylib.SetTargetFPS(0);
        var ours = new List<double>();
        var bare = new List<double>();
        int calls;
        int instances;
        double bytesPerFrame;
        double tick;
        using (var frame = new FrameRenderer(host))
        {
            var view = Letterbox.Fit(Width, Height);
            // --letterbox: pretend the window is wider, so the frame goes through the render texture and the blit.
            frame.Resize(view, letterbox ? Width + 1 : Width, Height);
            var input = new InputFeeder();
            host.Tick(1f / 60f);
            var scene = BareScene.Capture(host);
            var font = Raylib.LoadFontEx(FontLibrary.FindFontFile() ?? string.Empty, 48, FontLibrary.Codepoints(), FontLibrary.Codepoints().Length);

            // Warm up both, then alternate blocks so drift on a shared machine hits both alike.
            for (var i = 0; i < 60; i++)
            {
                OurFrame(host, frame, input, view);
                BareFrame(scene, font);
            }

            while (ours.Count < frames)
            {
                for (var i = 0; i < block; i++)
                {
                    ours.Add(Stats.TimeMicros(() => OurFrame(host, frame, input, view)) / 1000.0);
                }

                for (var i = 0; i < block; i++)
                {
                    bare.Add(Stats.TimeMicros(() => BareFrame(scene, font)) / 1000.0);
                }
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                OurFrame(host, frame, input, view);
            }

            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;

            // The game's own frame (logic, physics) inside ours, which the bare loop does not run.
            var ticks = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                ticks.Add(Stats.TimeMicros(() => host.Tick(1f / 60f)) / 1000.0);
            }

            tick = Stats.Median(ticks);
            calls = frame.Batcher.DrawCalls;
            instances = frame.Batcher.InstanceCount;
            Raylib.UnloadFont(font);
        }

        Raylib.CloseWindow();
        var o = Stats.Median(ours);
        var b = Stats.Median(bare);
        Console.WriteLine($"draw benchmark, {Width}x{Height}, {ours.Count} frames per loop in blocks of {block}, renderer {Raylib_cs.Rlgl.GetVersion()}");
        Console.WriteLine(level > 0
            ? $"  scene: the game's race, level {level}; ours drew {instances} instances in {calls} calls"
            : $"  scene: {DemoScene.Roads}x{DemoScene.BlocksPerRoad} road blocks, 150 props, 10 labels, full HUD; ours drew {instances} instances in {calls} calls");
        Console.WriteLine($"  ours (tick + instanced drawer + UI{(letterbox ? " + render texture and blit" : ", straight into the window")}): median {Stats.F(o, 2)} ms ({Stats.F(1000.0 / o, 0)} FPS)  p95 {Stats.F(Stats.Percentile(ours, 0.95), 2)} ms, {Stats.F(bytesPerFrame, 0)} B allocated per frame");
        Console.WriteLine($"  bare raylib loop (one call per primitive):  median {Stats.F(b, 2)} ms ({Stats.F(1000.0 / b, 0)} FPS)  p95 {Stats.F(Stats.Percentile(bare, 0.95), 2)} ms");
        Console.WriteLine($"  ratio ours/bare: {Stats.F(o / b, 2)} (goal <= 1.30); the host's tick alone: median {Stats.F(tick, 2)} ms, drawing alone {Stats.F((o - tick) / b, 2)}x the bare loop");
        return 0;
    }

    private static void OurFrame(GameHost host, FrameRenderer frame, InputFeeder input, Letterbox view)
    {
        input.Feed(host.Input, view);
        host.Tick(Raylib.GetFrameTime());
        frame.DrawGameView();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        frame.Present(view);
        Raylib.EndDrawing();
    }

    private static void BareFrame(BareScene scene, Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(135, 191, 235, 255));
        SceneDrawer.Begin3D(scene.Camera);
        foreach (var item in scene.Items)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(item.World));
            switch (item.Shape)
            {
                case PrimitiveShape.Sphere:
                    Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 8, item.Color);
                    break;
                case PrimitiveShape.Capsule:
                    Raylib.DrawCapsule(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, 8, 8, item.Color);
                    break;
                case PrimitiveShape.Cylinder:
                    Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, 12, item.Color);
                    break;
                case PrimitiveShape.Plane:
                    Raylib.DrawPlane(Vector3.Zero, Vector2.One, item.Color);
                    break;
                default:
                    Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, item.Color);
                    break;
            }

            Rlgl.PopMatrix();
        }

        SceneDrawer.End3D();
        foreach (var label in scene.Labels)
        {
            var at = scene.Camera.WorldToView(label.Position, Width, Height);
            Raylib.DrawTextEx(font, label.Text, at, label.Size, 1f, RlColor.White);
        }

        foreach (var panel in scene.Panels)
        {
            Raylib.DrawRectangleRounded(panel.Rect, 0.3f, 8, panel.Color);
        }

        foreach (var text in scene.Texts)
        {
            Raylib.DrawTextEx(font, text.Text, new Vector2(text.Rect.X, text.Rect.Y), text.Size, 1f, text.Color);
        }

        Raylib.DrawFPS(6, 4);
        Raylib.EndDrawing();
    }

    // Re-runs this benchmark with DISPLAY on a private Xvfb (the native window reads DISPLAY at start).
    private static int RunUnderXvfb(string[] args)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Console.Error.WriteLine("draw: needs DISPLAY or Xvfb on PATH (bash .ci/run installs xvfb)");
            return 2;
        }

        var number = 100 + Random.Shared.Next(800);
        using var server = Process.Start(new ProcessStartInfo(xvfb, [":" + number, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { UseShellExecute = false })!;
        try
        {
            var socket = "/tmp/.X11-unix/X" + number;
            for (var i = 0; i < 200 && !File.Exists(socket); i++)
            {
                Thread.Sleep(50);
            }

            var self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                info.ArgumentList.Add(typeof(DrawBench).Assembly.Location);
            }

            info.ArgumentList.Add("draw");
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DISPLAY"] = ":" + number;
            using var child = Process.Start(info)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>The demo scene taken apart once into what a bare loop draws: shapes, labels, HUD rects and texts.</summary>
    private sealed class BareScene
    {
        public CameraPose Camera { get; private set; }

        public List<(PrimitiveShape Shape, Matrix4x4 World, RlColor Color)> Items { get; } = new();

        public List<(Vector3 Position, string Text, float Size)> Labels { get; } = new();

        public List<(Rectangle Rect, RlColor Color)> Panels { get; } = new();

        public List<(Rectangle Rect, string Text, float Size, RlColor Color)> Texts { get; } = new();

        public static BareScene Capture(GameHost host)
        {
            var s = new BareScene();
            var cam = host.Rendering.MainCamera!;
            s.Camera = new CameraPose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
            foreach (var r in host.Rendering.Renderers)
            {
                s.Items.Add((r.Shape, r.WorldMatrix, Colors.ToRaylib(r.Material.Color)));
                if (r.SecondMaterial != null)
                {
                    s.Items.Add((PrimitiveShape.Cylinder, Matrix4x4.CreateScale(1.04f, 0.22f, 1.04f) * r.WorldMatrix, Colors.ToRaylib(r.SecondMaterial.Color)));
                }
            }

            foreach (var l in host.Rendering.Labels)
            {
                s.Labels.Add((l.WorldPosition, l.Text, 20f));
            }

            var k = host.Screen.CanvasScale;
            foreach (var image in host.Scenes.FindObjectsOfType<UiImage>())
            {
                var rect = image.GetComponent<UiRect>()!.ScaledRect;
                s.Panels.Add((new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), Colors.ToRaylib(image.Color)));
            }

            foreach (var text in host.Scenes.FindObjectsOfType<UiText>())
            {
                var rect = text.GetComponent<UiRect>()!.ScaledRect;
                s.Texts.Add((new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), text.Text, text.FontSize * k, Colors.ToRaylib(text.Color)));
            }

            return s;
        }
    }
}
