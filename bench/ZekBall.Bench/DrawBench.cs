using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ZekBall.Desktop.Demo;
using ZekBall.Desktop.Drawing;
using ZekBall.Desktop.Window;
using ZekBall.Game.Autoplay;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using RlColor = Raylib_cs.Color;

namespace ZekBall.Bench;

/// <summary>
/// Frame time of the desktop window at 540x960 (under Xvfb when no DISPLAY is set), ours against two bare raylib
/// loops that draw exactly our primitives, labels and HUD: a naive one (one DrawCube/DrawSphere... per object) and
/// an instanced one (one DrawMeshInstanced per mesh with the same lit shader). Every loop runs the same host tick,
/// so the scene moves alike and only the drawing differs; loops alternate in blocks so drift on a shared machine
/// hits all alike. Two scenes: the demo (three roads of 30 blocks, props, labels, HUD) and a running three-road
/// race with a scripted player (the race starts again when it ends; those frames are not counted). The 3D pass
/// alone is timed with the HUD off against the instanced loop without its HUD. "ours high" is our frame with the
/// HUD at high drawing quality (sun shadows, sky light, fog, sky gradient, scenery); the other "ours" loops draw low.
/// Two more loops split high's cost: "high no pass" skips the shadow map's pass (the map keeps a stale picture, still
/// sampled), "low scenery" draws the low look with the scenery high adds.
/// Ours' counted frames also say what they allocated on the main thread: input polling, the host's tick (the UI layer
/// and HUD apart from the rest of the game's code) and the drawing (3D scene, UI, frame-rate label), with the
/// allocation probe's lines for what in the tick allocated.
/// Args: [--frames N] (per loop, default 400) [--block N] (default 40) [--scene demo|race3] (default both) [--letterbox]
/// [--shots DIR] (one picture of each loop after the warm-up, to see that the loops draw alike, with the count of
/// draw calls in the batch that holds the labels and the HUD) [--loops ours,naive] (time only these, to profile them; no verdicts)
/// [--still DIR] (no timing: one picture of each scene at each quality after a fixed number of ticks, the same from
/// every build, to compare two trees' pictures pixel by pixel).
/// </summary>
public sealed class DrawBench : IBenchmark
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Dt = 1f / 60f;

    public string Name => "draw";

    public string Description => "draw: our drawer vs bare naive and bare instanced raylib loops, demo and running three-road race, 540x960";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return RunUnderXvfb(args);
        }

        var frames = Option(args, "--frames", 400);
        var block = Option(args, "--block", 40);
        var letterbox = Array.IndexOf(args, "--letterbox") >= 0;
        var shotsAt = Array.IndexOf(args, "--shots");
        _shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;
        var loopsAt = Array.IndexOf(args, "--loops");
        if (loopsAt >= 0 && loopsAt + 1 < args.Length)
        {
            _chosen = args[loopsAt + 1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            foreach (var loop in _chosen)
            {
                if (Array.IndexOf(Loops, loop) < 0)
                {
                    Console.Error.WriteLine($"draw: no loop '{loop}' (loops: {string.Join(", ", Loops)})");
                    return 2;
                }
            }
        }

        var at = Array.IndexOf(args, "--scene");
        var only = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "ZekBall draw benchmark");
        Raylib.SetTargetFPS(0);
        var stillAt = Array.IndexOf(args, "--still");
        if (stillAt >= 0 && stillAt + 1 < args.Length)
        {
            try
            {
                foreach (var scene in new[] { "demo", "race3" })
                {
                    if (only == null || only == scene)
                    {
                        Still(scene, args[stillAt + 1]);
                    }
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }

            return 0;
        }

        var bare = new BareDrawer();
        var verdicts = new List<string>();
        try
        {
            Console.WriteLine($"draw benchmark, {Width}x{Height}, {frames} frames per loop in blocks of {block}, renderer {Rlgl.GetVersion()}, "
                + (letterbox ? "through the render texture and blit" : "straight into the window"));
            foreach (var scene in new[] { "demo", "race3" })
            {
                if (only == null || only == scene)
                {
                    Measure(scene, frames, block, letterbox, bare, verdicts);
                }
            }
        }
        finally
        {
            bare.Dispose();
            Raylib.CloseWindow();
        }

        foreach (var v in verdicts)
        {
            Console.WriteLine(v);
        }

        return 0;
    }

    // Loops to time (--loops a,b, to profile a few); the verdicts need them all.
    private static string[]? _chosen;

    private static string[] TimedLoops => _chosen ?? Loops;

    // Folder for one picture of each loop after the warm-up (--shots DIR), to see that the loops draw alike.
    private static string? _shots;

    // With --shots, the shot frames draw into this batch, so its draw calls can be counted before it is drawn.
    private static unsafe RenderBatch* _probe;

    private static unsafe void Shot(string scene, string loop)
    {
        if (_shots == null)
        {
            return;
        }

        Directory.CreateDirectory(_shots);
        Console.WriteLine($"  {loop,-13} draw calls in the frame's last batch (labels and HUD over the 3D pass): {_probe->DrawCounter}");

        // What is still in rlgl's batch reaches the screen only when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.Combine(_shots, $"{scene}-{loop.Replace(' ', '-')}.png"));
        Raylib.UnloadImage(image);
    }

    // The scene after a fixed number of ticks, drawn by ours at each quality: the same picture from every build,
    // so two trees can be compared pixel by pixel (compare -metric AE a.png b.png diff.png).
    private static void Still(string sceneName, string folder)
    {
        using var log = new GameLog(filePath: null, toConsole: false);
        using var host = new GameHost(new GameHostOptions { Seed = 1, Log = log, Headless = false, ScreenWidth = Width, ScreenHeight = Height });
        if (sceneName == "race3")
        {
            GameScenes.Register(host);
            GameTweens.Configure(host);
            StartRace(host);
        }
        else
        {
            DemoScene.Register(host);
            host.Scenes.LoadScene(DemoScene.Name);
        }

        using var frame = new FrameRenderer(host);
        var view = Letterbox.Fit(Width, Height);
        frame.Resize(view, Width, Height);
        for (var i = 0; i < StillTicks; i++)
        {
            host.Tick(Dt);
        }

        Directory.CreateDirectory(folder);
        foreach (var quality in new[] { RenderQuality.Low, RenderQuality.High })
        {
            frame.Quality = quality;

            // A few frames, so whatever a quality sets up on its first frame is done by the picture.
            for (var i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.Black);
                frame.Present(view);
                if (i == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    var path = Path.Combine(folder, $"{sceneName}-{QualityChoice.Name(quality)}.png");
                    Raylib.ExportImage(image, path);
                    Raylib.UnloadImage(image);
                    Console.WriteLine($"{sceneName} after {StillTicks} ticks at {QualityChoice.Name(quality)} quality: {path}");
                }

                Raylib.EndDrawing();
            }
        }
    }

    private const int StillTicks = 150;

    private static void Measure(string sceneName, int frames, int block, bool letterbox, BareDrawer bare, List<string> verdicts)
    {
        using var log = new GameLog(filePath: null, toConsole: false);
        using var host = new GameHost(new GameHostOptions { Seed = 1, Log = log, Headless = false, ScreenWidth = Width, ScreenHeight = Height });
        var race = sceneName == "race3";
        var roads = 0;
        if (race)
        {
            // The start-up scene's tween settings, which a player's races run with (without them every tween is new).
            GameScenes.Register(host);
            GameTweens.Configure(host);
            roads = StartRace(host);
        }
        else
        {
            DemoScene.Register(host);
            host.Scenes.LoadScene(DemoScene.Name);

            // The measured scene has no particles; the bare loops would not draw them.
            host.Scenes.Find("Confetti")?.SetActive(false);
        }

        var times = new Dictionary<string, List<double>>();
        foreach (var loop in Loops)
        {
            times[loop] = new List<double>(frames);
        }

        var allocations = new FrameAllocations();

        // The high look's frames are counted apart: a player's window usually draws high, and only the drawing differs.
        var highAllocations = new FrameAllocations();
        int calls;
        int instances;
        using (var frame = new FrameRenderer(host))
        {
            var view = Letterbox.Fit(Width, Height);
            frame.Resize(view, letterbox ? Width + 1 : Width, Height);
            var input = new InputFeeder();
            var capture = new BareScene();
            host.Tick(Dt);

            // One frame of a loop: tick (and in the race, a new race when one ended), then draw as the loop does.
            double Frame(string loop, bool record, bool shoot = false)
            {
                if (race && RaceOver(host))
                {
                    StartRace(host);
                    return double.NaN;
                }

                var start = Stopwatch.GetTimestamp();
                var counting = record ? loop switch { "ours" => allocations, "ours high" => highAllocations, _ => null } : null;
                if (counting != null)
                {
                    AllocationProbe.Active = counting.Probe;
                }

                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                input.Feed(host.Input, view);

                var tickStart = GC.GetAllocatedBytesForCurrentThread();
                host.Tick(Dt);
                var tickEnd = GC.GetAllocatedBytesForCurrentThread();
                if (loop is "ours" or "ours 3D" or "ours high" or "high no pass" or "low scenery")
                {
                    frame.DrawUi = loop != "ours 3D";
                    frame.Quality = loop is "ours high" or "high no pass" ? RenderQuality.High : RenderQuality.Low;
                    frame.Scene.ShadowPass = loop != "high no pass";
                    frame.Scene.DetailsAtLow = loop == "low scenery";
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    frame.DrawGameView();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(RlColor.Black);
                    frame.Present(view);
                    if (shoot)
                    {
                        Shot(sceneName, loop);
                    }

                    Raylib.EndDrawing();
                    if (counting != null)
                    {
                        counting.Add(tickStart - frameStart, tickEnd - tickStart, GC.GetAllocatedBytesForCurrentThread() - before);
                        AllocationProbe.Active = null;
                    }
                }
                else
                {
                    // Taking the scene apart is not drawing: it is left out of the time.
                    var paused = Stopwatch.GetTimestamp();
                    capture.Capture(host);
                    start += Stopwatch.GetTimestamp() - paused;
                    bare.Draw(capture, instanced: loop != "naive", hud: loop != "instanced 3D", shoot ? () => Shot(sceneName, loop) : null);
                }

                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            // Warm-up until the JIT has nothing left to compile, then interleaved blocks.
            var (rounds, quiet) = JitQuiet.WarmUp(() =>
            {
                foreach (var loop in TimedLoops)
                {
                    Frame(loop, record: false);
                }
            }, minRounds: 60, quietMs: 800, maxSeconds: 90);
            if (_shots != null)
            {
                unsafe
                {
                    _probe = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
                    *_probe = Rlgl.LoadRenderBatch(1, 8192);
                    foreach (var loop in TimedLoops)
                    {
                        Rlgl.SetRenderBatchActive(_probe);
                        Frame(loop, record: false, shoot: true);
                        Rlgl.SetRenderBatchActive(null);
                    }

                    Rlgl.UnloadRenderBatch(*_probe);
                    System.Runtime.InteropServices.NativeMemory.Free(_probe);
                    _probe = null;
                }
            }

            while (times[TimedLoops[0]].Count < frames)
            {
                foreach (var loop in TimedLoops)
                {
                    for (var i = 0; i < block; i++)
                    {
                        var ms = Frame(loop, record: true);
                        if (!double.IsNaN(ms))
                        {
                            times[loop].Add(ms);
                        }
                    }
                }
            }

            calls = frame.Batcher.DrawCalls;
            instances = frame.Batcher.InstanceCount;
            Console.WriteLine("scene shapes (scenery, drawn at high quality, after the +): " + ShapeCounts(host));
            if (!race)
            {
                var meshes = new List<string>();
                foreach (var shape in Enum.GetValues<PrimitiveShape>())
                {
                    var m = frame.Batcher.MeshOf(shape);
                    meshes.Add($"{shape} {m.VertexCount} corners for {m.IndexCount / 3} triangles");
                }

                Console.WriteLine("ours meshes (the bare loops send each triangle's corners apart): " + string.Join(", ", meshes));
            }

            Console.WriteLine(race
                ? $"scene: running {roads}-road race (level 2, scripted player); warm-up {rounds} rounds, {(quiet ? "JIT quiet for 800 ms" : "JIT still busy at the limit")}"
                : $"scene: demo, {DemoScene.Roads}x{DemoScene.BlocksPerRoad} road blocks, props, labels, HUD; warm-up {rounds} rounds, {(quiet ? "JIT quiet for 800 ms" : "JIT still busy at the limit")}");
        }

        foreach (var loop in TimedLoops)
        {
            var t = times[loop];
            Console.WriteLine($"  {loop,-13} median {Stats.F(Stats.Median(t), 2)} ms ({Stats.F(1000.0 / Stats.Median(t), 0)} FPS)  p95 {Stats.F(Stats.Percentile(t, 0.95), 2)} ms");
        }

        var perFrame = allocations.PerFrame;
        if (Array.IndexOf(TimedLoops, "ours") >= 0)
        {
            Console.WriteLine($"  ours drew {instances} instances in {calls} draw calls (instanced loop: {bare.Calls} calls)");
            foreach (var line in allocations.Report(12))
            {
                Console.WriteLine(line);
            }
        }

        if (highAllocations.Frames > 0)
        {
            Console.WriteLine("  " + highAllocations.DrawingLine("ours high"));
        }

        if (_chosen != null)
        {
            return;
        }

        var ours = Stats.Median(times["ours"]);
        var naive = Stats.Median(times["naive"]);
        var inst = Stats.Median(times["instanced"]);
        var ours3 = Stats.Median(times["ours 3D"]);
        var inst3 = Stats.Median(times["instanced 3D"]);
        verdicts.Add(Verdict(sceneName + ": frame, ours / naive", ours / naive, 1.0, strict: true));
        verdicts.Add(Verdict(sceneName + ": frame, ours / instanced", ours / inst, 1.2, strict: false));
        verdicts.Add(Verdict(sceneName + ": 3D pass alone (HUD off), ours / instanced", ours3 / inst3, 1.2, strict: false));
        var high = Stats.Median(times["ours high"]);
        var noPass = Stats.Median(times["high no pass"]);
        var scenery = Stats.Median(times["low scenery"]);
        Console.WriteLine($"  high's cost over low {Stats.F(high - ours, 2)} ms: shadow map pass {Stats.F(high - noPass, 2)} ms, scenery (drawn low) {Stats.F(scenery - ours, 2)} ms, "
            + $"the rest (sky, sun and fog shader, shadow sampling, scenery's extra shading) {Stats.F(noPass - scenery, 2)} ms");
        verdicts.Add($"verdict: {sceneName}: high quality frame {Stats.F(high, 2)} ms = {Stats.F(1000.0 / high, 0)} FPS, {Stats.F(high / ours, 2)}x the low frame (goal >= 60 FPS) {(1000.0 / high >= 60.0 ? "PASS" : "FAIL")}");
        verdicts.Add($"verdict: {sceneName}: allocation per frame {Stats.F(perFrame, 1)} B, of it drawing {Stats.F(allocations.DrawingPerFrame, 1)} B "
            + $"(at high quality {Stats.F(highAllocations.DrawingPerFrame, 1)} B) (goal 0 B) {(perFrame <= 0 ? "PASS" : "FAIL")}");
    }

    private static string ShapeCounts(GameHost host)
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        var counts = new int[shapes.Length, 2];
        foreach (var r in host.Rendering.Renderers)
        {
            if (r.IsDrawn)
            {
                counts[(int)r.Shape, r.IsDetail ? 1 : 0]++;
            }
        }

        var parts = new List<string>();
        foreach (var shape in shapes)
        {
            parts.Add($"{shape} {counts[(int)shape, 0]}+{counts[(int)shape, 1]}");
        }

        return string.Join(", ", parts);
    }

    private static readonly string[] Loops = ["ours", "naive", "instanced", "ours 3D", "instanced 3D", "ours high", "high no pass", "low scenery"];

    private static string Verdict(string what, double ratio, double goal, bool strict) =>
        $"verdict: {what} = {Stats.F(ratio, 2)}x (goal {(strict ? "<" : "<=")} {Stats.F(goal, 1)}x) {((strict ? ratio < goal : ratio <= goal) ? "PASS" : "FAIL")}";

    // Level 2 with the seed that makes it a three-road race, started, with the scripted player tapping.
    private static int StartRace(GameHost host)
    {
        host.Random.Reseed(2);
        GameScenes.OpenLevel(host, 2);
        host.Tick(Dt);
        var level = host.Scenes.FindObjectOfType<LevelFeature>()!;
        new GameObject("RaceBot", host.Scenes.ActiveScene).AddComponent<RaceBot>().skill = 0.9f;
        level.RaiseStartGame();
        return level.levelSettings.roadsNum;
    }

    private static bool RaceOver(GameHost host)
    {
        var level = host.Scenes.FindObjectOfType<LevelFeature>();
        return level == null || level.isLevelEnd || !level.allowControl;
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

    /// <summary>A frame of the scene taken apart into what a bare loop draws: shapes, labels, HUD rects and texts.</summary>
    private sealed class BareScene
    {
        public CameraPose Camera { get; private set; }

        public List<(PrimitiveShape Shape, Matrix4x4 World, RlColor Color)> Items { get; } = new();

        public List<(Vector3 Position, string Text, float Size)> Labels { get; } = new();

        public List<(Rectangle Rect, RlColor Color)> Panels { get; } = new();

        public List<(Rectangle Rect, string Text, float Size, RlColor Color, bool Bold)> Texts { get; } = new();

        public List<(Rectangle Rect, string Text, float Size)> Inputs { get; } = new();

        /// <summary>Whether ours shows its frame-rate label (the demo does), so the bare loops draw one too.</summary>
        public bool FpsLabel { get; private set; }

        public void Capture(GameHost host)
        {
            Items.Clear();
            Labels.Clear();
            Panels.Clear();
            Texts.Clear();
            Inputs.Clear();
            FpsLabel = host.Scenes.ActiveScene.Name == DemoScene.Name;
            var cam = host.Rendering.MainCamera;
            Camera = cam == null ? CameraPose.Default : new CameraPose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
            foreach (var r in host.Rendering.Renderers)
            {
                // Scenery is left out, as the low-quality look the bare loops stand against leaves it out.
                if (!r.IsDrawn || r.IsDetail || r.Material.Color.A <= 0.001f)
                {
                    continue;
                }

                Items.Add((r.Shape, r.WorldMatrix, Colors.ToRaylib(r.Material.Color)));
                if (r.SecondMaterial != null)
                {
                    var band = r.Shape is PrimitiveShape.Box or PrimitiveShape.Plane ? PrimitiveShape.Box : PrimitiveShape.Cylinder;
                    Items.Add((band, Matrix4x4.CreateScale(1.04f, 0.22f, 1.04f) * r.WorldMatrix, Colors.ToRaylib(r.SecondMaterial.Color)));
                }
            }

            foreach (var l in host.Rendering.Labels)
            {
                if (l.Visible && l.IsActiveAndEnabled && l.Text.Length > 0)
                {
                    Labels.Add((l.WorldPosition, l.Text, 20f));
                }
            }

            var k = host.Screen.CanvasScale;
            foreach (var image in host.Scenes.FindObjectsOfType<UiImage>())
            {
                var rect = image.GetComponent<UiRect>()!.ScaledRect;
                Panels.Add((new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), Colors.ToRaylib(image.Color)));
            }

            foreach (var text in host.Scenes.FindObjectsOfType<UiText>())
            {
                var rect = text.GetComponent<UiRect>()!.ScaledRect;
                Texts.Add((new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), text.Text, text.FontSize * k, Colors.ToRaylib(text.Color), text.Bold));
            }

            foreach (var input in host.Scenes.FindObjectsOfType<UiTextInput>())
            {
                var rect = input.GetComponent<UiRect>()!.ScaledRect;
                Inputs.Add((new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), input.ShowsPlaceholder ? input.Placeholder : input.DisplayText, input.FontSize * k));
            }
        }
    }

    /// <summary>The bare loops: raylib calls only, with the same meshes and shader as ours where instanced.</summary>
    private sealed unsafe class BareDrawer : IDisposable
    {
        private static readonly int Shapes = Enum.GetValues<PrimitiveShape>().Length;
        private readonly Mesh[] _meshes = new Mesh[Shapes];
        private readonly Matrix4x4[] _base = new Matrix4x4[Shapes];
        private readonly Matrix4x4[][] _instances = new Matrix4x4[Shapes][];
        private readonly int[] _counts = new int[Shapes];
        private readonly Font _font;
        private Raylib_cs.Material _material;
        private Shader _shader;

        public BareDrawer()
        {
            _shader = Raylib.LoadShaderFromMemory(BareInstancedShader.Vertex, BareInstancedShader.Fragment);
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "ambient"), 0.45f, ShaderUniformDataType.Float);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
            _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 8, 8);
            _meshes[(int)PrimitiveShape.Capsule] = Raylib.GenMeshSphere(0.5f, 8, 10);
            _meshes[(int)PrimitiveShape.Cylinder] = Uploaded(ShapeMeshes.Cylinder(12));
            _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
            _meshes[(int)PrimitiveShape.Cone] = Uploaded(ShapeMeshes.Cone(8));
            _meshes[(int)PrimitiveShape.Rock] = Uploaded(ShapeMeshes.Rock());
            for (var i = 0; i < Shapes; i++)
            {
                _base[i] = Matrix4x4.Identity;
                _instances[i] = new Matrix4x4[64];
            }

            _base[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
            _base[(int)PrimitiveShape.Cone] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
            _base[(int)PrimitiveShape.Capsule] = Matrix4x4.CreateScale(1f, 2f, 1f);
            _font = Raylib.LoadFontEx(FontLibrary.FindFontFile() ?? string.Empty, 48, FontLibrary.Codepoints(), FontLibrary.Codepoints().Length);
        }

        private static Mesh Uploaded(Mesh mesh)
        {
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>Draw calls of the last instanced 3D pass.</summary>
        public int Calls { get; private set; }

        public void Draw(BareScene scene, bool instanced, bool hud, Action? beforeEnd = null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(135, 191, 235, 255));
            SceneDrawer.Begin3D(scene.Camera);
            if (instanced)
            {
                Instanced(scene);
            }
            else
            {
                Naive(scene);
            }

            SceneDrawer.End3D();
            foreach (var label in scene.Labels)
            {
                var at = scene.Camera.WorldToView(label.Position, Width, Height);
                Raylib.DrawTextEx(_font, label.Text, at, label.Size, 1f, RlColor.White);
            }

            if (hud)
            {
                foreach (var panel in scene.Panels)
                {
                    Raylib.DrawRectangleRounded(panel.Rect, 0.3f, 8, panel.Color);
                }

                foreach (var text in scene.Texts)
                {
                    Raylib.DrawTextEx(_font, text.Text, new Vector2(text.Rect.X, text.Rect.Y), text.Size, 1f, text.Color);
                    if (text.Bold)
                    {
                        Raylib.DrawTextEx(_font, text.Text, new Vector2(text.Rect.X + 1f, text.Rect.Y), text.Size, 1f, text.Color);
                    }
                }

                // A text field: its box, its border and its text (or placeholder).
                foreach (var input in scene.Inputs)
                {
                    Raylib.DrawRectangleRec(input.Rect, RlColor.White);
                    Raylib.DrawRectangleLinesEx(input.Rect, 1.5f, RlColor.Gray);
                    Raylib.DrawTextEx(_font, input.Text, new Vector2(input.Rect.X + 8f, input.Rect.Y + ((input.Rect.Height - input.Size) / 2f)), input.Size, 1f, RlColor.DarkGray);
                }
            }

            if (scene.FpsLabel)
            {
                Raylib.DrawTextEx(_font, "FPS: 250", new Vector2(6f, 4f), 18f, 1f, RlColor.White);
            }

            beforeEnd?.Invoke();
            Raylib.EndDrawing();
        }

        private static void Naive(BareScene scene)
        {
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
                    case PrimitiveShape.Cone:
                        Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0f, 0.5f, 1f, 8, item.Color);
                        break;
                    case PrimitiveShape.Rock:
                        Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 3, 5, item.Color);
                        break;
                    default:
                        Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, item.Color);
                        break;
                }

                Rlgl.PopMatrix();
            }
        }

        private void Instanced(BareScene scene)
        {
            Array.Clear(_counts);
            foreach (var item in scene.Items)
            {
                var shape = (int)item.Shape;
                var m = Matrix4x4.Transpose(_base[shape] * item.World);
                BareInstancedShader.PackInstance(ref m, new Vector4(item.Color.R, item.Color.G, item.Color.B, item.Color.A) / 255f, new Vector4(0f, 0f, 1f, 1f));
                if (_counts[shape] == _instances[shape].Length)
                {
                    Array.Resize(ref _instances[shape], _counts[shape] * 2);
                }

                _instances[shape][_counts[shape]++] = m;
            }

            Calls = 0;
            for (var i = 0; i < Shapes; i++)
            {
                if (_counts[i] > 0)
                {
                    Raylib.DrawMeshInstanced(_meshes[i], _material, _instances[i], _counts[i]);
                    Calls++;
                }
            }
        }

        public void Dispose()
        {
            foreach (var mesh in _meshes)
            {
                Raylib.UnloadMesh(mesh);
            }

            Raylib.UnloadShader(_shader);
            Raylib.UnloadFont(_font);
        }
    }
}
