using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Bench;

/// <summary>
/// Our physics step and ray casts against a bare engine world holding the same bodies with the same settings, in
/// the same run, in interleaved blocks. A race-like road: half the static colliders solid blocks, half trigger
/// volumes (ours only: the engine has no triggers), one ground, three kinematic capsules running along +z, dynamic
/// spheres kicked up now and then. Sizes: 300 and 1,200 static colliders by 50, 200 and 800 dynamic bodies.
/// The bare world is timed twice: with its bodies made in our order (statics first, then runners and spheres) and with
/// its movers first. The world in our order races exactly as ours does, sphere for sphere (the bench checks it): its
/// engine step has the very same work, and the engine's step alone is timed in both, so what is ours in the gap is told
/// apart from what is the engine's.
/// Args: [--blocks N] (default 12) [--block-steps N] (default 150) [--casts N] (default 500) [--quick] (300x50 only)
/// [--size STATICxDYNAMIC] (that size only, e.g. 1200x800, for a profiler).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const float StepGoal = 1.15f;
    private const float CastGoal = 1.5f;

    // Blocks of casts, ours and the engine's in turn: a block of 500 casts lasts ~0.2 ms, so a median of a few
    // moved by 15-30 % from run to run on a busy machine; ~100 settle it (together ~50 ms a size).
    private const int CastBlocks = 101;
    private const string EngineStage = "physics: engine step";

    public string Name => "physics";

    public string Description => "physics: step and ray cast against a bare engine world with the same bodies, 300/1,200 static x 50/200/800 dynamic";

    public int Run(string[] args)
    {
        var blocks = RaceBenchOptions.Int(args, "--blocks", 12);
        var blockSteps = RaceBenchOptions.Int(args, "--block-steps", 150);
        var casts = RaceBenchOptions.Int(args, "--casts", 500);
        var only = Array.IndexOf(args, "--size");
        (int Statics, int Dynamics)[] sizes = only >= 0 && only + 1 < args.Length && args[only + 1].Split('x') is [var st, var dy]
            && int.TryParse(st, CultureInfo.InvariantCulture, out var sn) && int.TryParse(dy, CultureInfo.InvariantCulture, out var dn)
            ? [(sn, dn)]
            : Array.IndexOf(args, "--quick") >= 0
            ? [(300, 50)]
            : [(300, 50), (300, 200), (300, 800), (1200, 50), (1200, 200), (1200, 800)];
        var root = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var rows = new List<Row>();

        // Others' work on the machine moves these figures: the load is printed with them.
        Console.WriteLine("load average (1 min) at start: " + StartupBench.Load());
        try
        {
            foreach (var (statics, dynamics) in sizes)
            {
                rows.Add(Measure(root, statics, dynamics, blocks, blockSteps, casts));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine();
        var worstStep = 0.0;
        var worstMoversFirst = 0.0;
        var worstCast = 0.0;
        var worstAlloc = 0.0;
        foreach (var r in rows)
        {
            worstStep = Math.Max(worstStep, r.Ours / r.Bare);
            worstMoversFirst = Math.Max(worstMoversFirst, r.Ours / r.BareMoversFirst);
            worstCast = Math.Max(worstCast, r.OursCast / r.BareCast);
            worstAlloc = Math.Max(worstAlloc, r.BytesPerStep - r.EngineBytesPerStep);
        }

        Growth(rows);
        Console.WriteLine("load average (1 min) at end: " + StartupBench.Load());
        // Our world binds its static colliders first (engine bodies and shapes), as the engine steps fastest; the
        // other bare world has its movers made first, each with its shape, as a program would that binds each
        // rigidbody the moment it is switched on (the engine's step depends on the order the shapes went in).
        Console.WriteLine(Verdict("step, ours / bare engine with its bodies made in our order (statics first), worst of " + rows.Count + " sizes", worstStep, StepGoal));
        Console.WriteLine(Verdict("step, ours / bare engine with its movers made first, worst of " + rows.Count + " sizes", worstMoversFirst, StepGoal));
        Console.WriteLine(Verdict("ray cast, ours / engine tree cast, worst of " + rows.Count + " sizes", worstCast, CastGoal));
        // The engine's own growth (its islands' and bodies' contact sets filling to a new high) is told apart by the probe:
        // two engine worlds with the same bodies do not grow alike (ids and hashing orders differ), so what our world
        // allocates beyond the engine's is what it allocated outside its engine's step.
        Console.WriteLine("verdict: allocation per step beyond the bare engine's (outside the engine's own step), worst size: " + Stats.F(worstAlloc, 1) + " B (goal 0 B) " + (worstAlloc <= 0 ? "PASS" : "FAIL"));
        return 0;
    }

    private static string Verdict(string what, double ratio, double goal) =>
        "verdict: " + what + ": " + Stats.F(ratio, 2) + "x (goal <= " + Stats.F(goal, 2) + "x at every size) " + (ratio <= goal ? "PASS" : "FAIL");

    private static Row Measure(string root, int statics, int dynamics, int blocks, int blockSteps, int casts)
    {
        var layout = new Layout(statics, dynamics);
        using var ours = new Ours(root, layout);
        var bare = new Bare(layout, staticsFirst: true);
        var bareMoversFirst = new Bare(layout, staticsFirst: false);

        // Ray casts are warmed up with the steps: the first size measured would otherwise time code still being compiled.
        var rays = Rays(layout, casts);
        var warmHits = 0;
        var compiledBefore = JitQuiet.Compiled;
        // Our world warms up with the allocation probe on, as it is measured: its paths are compiled before they count.
        var warmProbe = new AllocationProbe();
        var (rounds, quiet) = JitQuiet.WarmUp(() =>
        {
            AllocationProbe.Active = warmProbe;
            ours.Steps(50);
            AllocationProbe.Active = null;
            bare.Steps(50, null, null);
            bareMoversFirst.Steps(50, null, null);
            ours.Casts(rays, ref warmHits);
            bare.Casts(rays, ref warmHits);
        }, minRounds: 40);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{statics} static x {dynamics} dynamic: warm-up {rounds * 50} steps each, {JitQuiet.Compiled - compiledBefore} methods compiled, {(quiet ? "then none for 600 ms" : "still compiling at the time limit")}"));

        // Sized up front: a list growing while it is measured would count as the step's allocation.
        var oursSteps = new List<double>(blocks * blockSteps);
        var bareSteps = new List<double>(blocks * blockSteps);
        var moversFirstSteps = new List<double>(blocks * blockSteps);

        // The engine's own step alone, in our world and in the bare ones: tells the engine's share of the gap from our
        // layer's (the worlds step alike, body for body, so the engine has the very same work in each).
        var oursEngine = new List<double>(blocks * blockSteps);
        var bareEngine = new List<double>(blocks * blockSteps);
        var moversFirstEngine = new List<double>(blocks * blockSteps);
        long bytes = 0;
        long bareBytes = 0;

        // The probe books what our world's engine step allocated apart (two reads of the thread's count a step, outside
        // the hooks that time the step but for one pair): that is the engine's, the rest is our layer's.
        var probe = new AllocationProbe();
        for (var b = 0; b < blocks; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            AllocationProbe.Active = probe;
            ours.Steps(blockSteps, oursSteps, oursEngine);
            AllocationProbe.Active = null;
            var between = GC.GetAllocatedBytesForCurrentThread();
            bare.Steps(blockSteps, bareSteps, bareEngine);
            bytes += between - before;
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - between;
            bareMoversFirst.Steps(blockSteps, moversFirstSteps, moversFirstEngine);
        }

        // The same bodies, settings and drives make the very same race in both: then the engine has the same work in each.
        var alike = bare.Alike(ours);
        var moversFirstAlike = bareMoversFirst.Alike(ours);

        var oursCasts = new List<double>();
        var bareCasts = new List<double>();
        var hitsOurs = 0;
        var hitsBare = 0;
        for (var b = 0; b < CastBlocks; b++)
        {
            oursCasts.Add(ours.Casts(rays, ref hitsOurs));
            bareCasts.Add(bare.Casts(rays, ref hitsBare));
        }

        var row = new Row(statics, dynamics, Stats.Median(oursSteps), Stats.Median(bareSteps), Stats.Median(oursCasts), Stats.Median(bareCasts),
            bytes / (double)(blocks * blockSteps), bareBytes / (double)(blocks * blockSteps), Stats.Median(moversFirstSteps),
            probe.BytesOf(EngineStage) / (double)(blocks * blockSteps), Stats.Median(oursEngine), Stats.Median(bareEngine), Stats.Median(moversFirstEngine));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  step median: ours {row.Ours:F1} µs, bare {row.Bare:F1} µs = {row.Ours / row.Bare:F2}x (goal <= {StepGoal:F2}x), bare with its movers made first {row.BareMoversFirst:F1} µs = {row.Ours / row.BareMoversFirst:F2}x; ray cast: ours {row.OursCast:F2} µs, engine tree {row.BareCast:F2} µs = {row.OursCast / row.BareCast:F2}x (goal <= {CastGoal:F2}x); hits {hitsOurs / CastBlocks}/{hitsBare / CastBlocks} of {casts}; allocated {row.BytesPerStep:F1} B per step, of which our engine's step {row.EngineBytesPerStep:F1} B (bare engine {row.BareBytesPerStep:F1} B); events {ours.Events}; load {StartupBench.Load()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  engine step alone, median: in our world {row.OursEngine:F1} µs, bare {row.BareEngine:F1} µs = {row.OursEngine / row.BareEngine:F2}x, bare with its movers made first {row.MoversFirstEngine:F1} µs = {row.OursEngine / row.MoversFirstEngine:F2}x; the rest of the step: ours {row.Ours - row.OursEngine:F1} µs, bare {row.Bare - row.BareEngine:F1} µs; spheres where ours are after {blocks * blockSteps} steps: bare {alike}, movers first {moversFirstAlike} of {layout.Dynamics}"));
        return row;
    }

    private static void Growth(List<Row> rows)
    {
        // Per doubling of work: the step time ratio between sizes, to the power of one over the doublings between them.
        Console.WriteLine("growth of the step per doubling of work (1.00 = flat, 2.00 = linear):");
        foreach (var statics in new[] { 300, 1200 })
        {
            var small = rows.Find(r => r.Statics == statics && r.Dynamics == 50);
            var large = rows.Find(r => r.Statics == statics && r.Dynamics == 800);
            if (small != null && large != null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  dynamic 50 -> 800 at {statics} static: ours {Math.Pow(large.Ours / small.Ours, 0.25):F2}, bare {Math.Pow(large.Bare / small.Bare, 0.25):F2}"));
            }
        }

        foreach (var dynamics in new[] { 50, 200, 800 })
        {
            var small = rows.Find(r => r.Statics == 300 && r.Dynamics == dynamics);
            var large = rows.Find(r => r.Statics == 1200 && r.Dynamics == dynamics);
            if (small != null && large != null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  static 300 -> 1,200 at {dynamics} dynamic: ours {Math.Pow(large.Ours / small.Ours, 0.5):F2}, bare {Math.Pow(large.Bare / small.Bare, 0.5):F2}; ray cast ours {Math.Pow(large.OursCast / small.OursCast, 0.5):F2}, engine tree {Math.Pow(large.BareCast / small.BareCast, 0.5):F2}"));
            }
        }
    }

    // Ray casts as a tap does them: from above and behind, toward points ahead on the road.
    private static Ray[] Rays(Layout layout, int casts)
    {
        var rng = new Random(3);
        var rays = new Ray[casts];
        for (var i = 0; i < casts; i++)
        {
            var from = new Vector3(0f, 8f, (float)(rng.NextDouble() * layout.Length));
            var to = new Vector3((float)((rng.NextDouble() * 8) - 4), 0f, from.Z + 5f + (float)(rng.NextDouble() * 40));
            rays[i] = new Ray(from, to - from);
        }

        return rays;
    }

    private sealed record Row(int Statics, int Dynamics, double Ours, double Bare, double OursCast, double BareCast, double BytesPerStep,
        double BareBytesPerStep, double BareMoversFirst, double EngineBytesPerStep, double OursEngine, double BareEngine, double MoversFirstEngine);

    /// <summary>Where everything stands; both worlds are built from it.</summary>
    private sealed class Layout
    {
        public Layout(int statics, int dynamics)
        {
            Blocks = statics / 2;
            Zones = statics - Blocks - 1;
            Dynamics = dynamics;
            Length = Blocks * 2f;
        }

        public int Blocks { get; }

        public int Zones { get; }

        public int Dynamics { get; }

        public float Length { get; }

        public Vector3 Ground => new(0f, -0.5f, Length / 2f);

        public Vector3 GroundSize => new(12f, 1f, Length + 20f);

        public static Vector3 Block(int i) => new((((i % 3) - 1) * 4f) + 1.5f, 0.5f, i * 2f);

        public static Vector3 Zone(int i) => new(((i % 3) - 1) * 4f, 1f, 1f + (i * 2f));

        public static Vector3 ZoneSize(int i) => new(3f, 2f, i % 2 == 0 ? 0.05f : 0.5f);

        public static Vector3 Runner(int i) => new((i - 1) * 4f, 1f, 0f);

        public static float RunnerSpeed(int i) => 5f + (i * 5f);

        public Vector3 Ball(int i) => new(((i % 5) - 2) * 2f, 2f + (i % 3), 10f + (i * (Length - 20f) / Dynamics));

        /// <summary>A runner's next position: ahead at its speed, back to the start past the end of the road.</summary>
        public Vector3 Advance(Vector3 p, float speed) => p.Z > Length ? new Vector3(p.X, p.Y, 0f) : p + new Vector3(0f, 0f, speed * Dt);

        public static bool KickAt(int step, int phase) => step % 60 == phase % 60;

        public static Vector3 Kick => new(0f, 4f, 0.5f);
    }

    /// <summary>Our world: the scene in a host, stepped one fixed step per frame.</summary>
    private sealed class Ours : IDisposable
    {
        private readonly GameHost _host;
        private readonly StepTimer _timer = new();
        private readonly List<Transform> _balls = [];

        public Ours(string root, Layout layout)
        {
            _host = new GameHost(new GameHostOptions { Seed = 7, StorageRoot = root, Log = new GameLog(filePath: null, toConsole: false) });
            _host.Scenes.Register("Bench", s => Build(s, layout, _timer, _balls));
            _host.Scenes.LoadScene("Bench");
            _host.AddSystem(_timer);
        }

        public int Events => _timer.Events;

        public Vector3 Ball(int i) => _balls[i].Position;

        public void Steps(int n, List<double>? samples = null, List<double>? engineSamples = null)
        {
            _timer.Samples = samples;
            _timer.EngineSamples = engineSamples;
            for (var i = 0; i < n; i++)
            {
                _host.Tick(Dt);
            }

            _timer.Samples = null;
            _timer.EngineSamples = null;
        }

        public double Casts(Ray[] rays, ref int hits)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < rays.Length; i++)
            {
                if (_host.Physics.Raycast(rays[i], out _, 200f))
                {
                    hits++;
                }
            }

            return Stopwatch.GetElapsedTime(start).TotalMicroseconds / rays.Length;
        }

        public void Dispose() => _host.Dispose();

        private static void Build(Scene s, Layout layout, StepTimer timer, List<Transform> balls)
        {
            var ground = new GameObject("ground", s);
            ground.Transform.Position = layout.Ground;
            ground.AddComponent<BoxCollider>().Size = layout.GroundSize;
            for (var i = 0; i < layout.Blocks; i++)
            {
                var block = new GameObject("block" + i, s);
                block.Transform.Position = Layout.Block(i);
                block.AddComponent<BoxCollider>().Size = Vector3.One;
            }

            for (var i = 0; i < layout.Zones; i++)
            {
                var zone = new GameObject("zone" + i, s);
                zone.Transform.Position = Layout.Zone(i);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = Layout.ZoneSize(i);
                box.IsTrigger = true;
                zone.AddComponent<CountingHandler>().Timer = timer;
            }

            for (var i = 0; i < 3; i++)
            {
                var runner = new GameObject("runner" + i, s);
                runner.Transform.Position = Layout.Runner(i);
                var body = runner.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.UseGravity = false;
                runner.AddComponent<CapsuleCollider>();
                var run = runner.AddComponent<BenchRunner>();
                run.Speed = Layout.RunnerSpeed(i);
                run.Layout = layout;
            }

            for (var i = 0; i < layout.Dynamics; i++)
            {
                var ball = new GameObject("ball" + i, s);
                ball.Transform.Position = layout.Ball(i);
                ball.AddComponent<Rigidbody>();
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<Bouncer>().Phase = i;
                balls.Add(ball.Transform);
            }

            // Made last, so its FixedUpdate is the last one before the physics step.
            new GameObject("timer", s).AddComponent<StepStart>().Timer = timer;
        }
    }

    /// <summary>The engine alone with the same bodies: driven, stepped and read back as our world does it.</summary>
    private sealed class Bare
    {
        private readonly World _world;
        private readonly Layout _layout;
        private readonly RigidBody[] _runners = new RigidBody[3];
        private readonly Vector3[] _runnerTargets = new Vector3[3];
        private readonly RigidBody[] _balls;
        private readonly Vector3[] _starts;
        private readonly JVector[] _poses;
        private int _step;

        /// <param name="staticsFirst">
        /// True: the bodies are made in our world's order (the static colliders' engine bodies and shapes at the first
        /// binding, then the rigidbodies' in the order they were switched on, then their shapes), as a program written
        /// for the engine alone would likely make them too. False: runners and balls first, each with its shape. The
        /// engine's step depends on the order the shapes went in (movers made first but given their shapes after the
        /// statics step as fast as statics first).
        /// </param>
        public Bare(Layout layout, bool staticsFirst)
        {
            _layout = layout;
            _world = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
            if (staticsFirst)
            {
                Statics(layout);
            }

            for (var i = 0; i < 3; i++)
            {
                var runner = _world.CreateRigidBody();
                runner.AddShape(new CapsuleShape(0.5f, 1f), MassInertiaUpdateMode.Preserve);
                runner.Position = PhysicsMath(Layout.Runner(i));
                runner.MotionType = MotionType.Kinematic;
                runner.AffectedByGravity = false;
                runner.SetMassInertia(1f);
                runner.Damping = Damping;
                _runners[i] = runner;
                _runnerTargets[i] = Layout.Runner(i);
            }

            _balls = new RigidBody[layout.Dynamics];
            _starts = new Vector3[layout.Dynamics];
            _poses = new JVector[layout.Dynamics + 3];
            for (var i = 0; i < layout.Dynamics; i++)
            {
                var ball = _world.CreateRigidBody();
                ball.AddShape(new SphereShape(0.3f), MassInertiaUpdateMode.Preserve);
                ball.Position = PhysicsMath(layout.Ball(i));
                ball.SetMassInertia(1f);
                ball.Damping = Damping;
                _balls[i] = ball;
                _starts[i] = layout.Ball(i);
            }

            if (!staticsFirst)
            {
                Statics(layout);
            }
        }

        private void Statics(Layout layout)
        {
            Static(layout.Ground, layout.GroundSize);
            for (var i = 0; i < layout.Blocks; i++)
            {
                Static(Layout.Block(i), Vector3.One);
            }
        }

        public void Steps(int n, List<double>? samples, List<double>? engineSamples)
        {
            for (var s = 0; s < n; s++)
            {
                _step++;

                // What our components do in FixedUpdate: runners ahead, fallen balls back, kicks.
                for (var i = 0; i < 3; i++)
                {
                    _runnerTargets[i] = _layout.Advance(_runnerTargets[i], Layout.RunnerSpeed(i));
                }

                for (var i = 0; i < _balls.Length; i++)
                {
                    var ball = _balls[i];
                    if (ball.Position.Y < -5f)
                    {
                        // Our world places a body moved by code at its transform's pose, whose rotation the transform
                        // keeps normalised: the very same orientation is handed over here (without it the two
                        // worlds part after the first ball that fell off, and time different races).
                        ball.Position = PhysicsMath(_starts[i]);
                        var o = ball.Orientation;
                        var q = Quaternion.Normalize(new Quaternion(o.X, o.Y, o.Z, o.W));
                        ball.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
                        ball.Velocity = JVector.Zero;
                    }
                    else if (Layout.KickAt(_step, i))
                    {
                        ball.Velocity += PhysicsMath(Layout.Kick);
                    }
                }

                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < 3; i++)
                {
                    // In the arithmetic our world drives with, so both engines are handed the very same velocities.
                    var runner = _runners[i];
                    var target = _runnerTargets[i];
                    var current = new Vector3(runner.Position.X, runner.Position.Y, runner.Position.Z);
                    if (Vector3.Distance(current, target) > 5f)
                    {
                        runner.Position = PhysicsMath(target);
                        current = target;
                    }

                    runner.Velocity = PhysicsMath((target - current) / Dt);
                }

                var engineStart = Stopwatch.GetTimestamp();
                _world.Step(Dt, false);
                engineSamples?.Add(Stopwatch.GetElapsedTime(engineStart).TotalMicroseconds);
                for (var i = 0; i < _balls.Length; i++)
                {
                    _poses[i] = _balls[i].Position;
                }

                for (var i = 0; i < 3; i++)
                {
                    _poses[_balls.Length + i] = _runners[i].Position;
                }

                samples?.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
        }

        /// <summary>How many of the spheres stand exactly where our world's do: all of them while both race alike.</summary>
        public int Alike(Ours ours)
        {
            var alike = 0;
            for (var i = 0; i < _balls.Length; i++)
            {
                var p = _balls[i].Position;
                if (new Vector3(p.X, p.Y, p.Z) == ours.Ball(i))
                {
                    alike++;
                }
            }

            return alike;
        }

        public double Casts(Ray[] rays, ref int hits)
        {
            var tree = _world.DynamicTree;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < rays.Length; i++)
            {
                if (tree.RayCast(PhysicsMath(rays[i].Origin), PhysicsMath(rays[i].Direction), 200f, null, null, out _, out _, out _))
                {
                    hits++;
                }
            }

            return Stopwatch.GetElapsedTime(start).TotalMicroseconds / rays.Length;
        }

        private void Static(Vector3 position, Vector3 size)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(PhysicsMath(size)), MassInertiaUpdateMode.Preserve);
            body.Position = PhysicsMath(position);
        }

        private static JVector PhysicsMath(Vector3 v) => new(v.X, v.Y, v.Z);

        // Our bodies' drag (none) and angular drag (0.05 a second) at the fixed step, on every body, kinematic ones too.
        private static (float Linear, float Angular) Damping => (0f, 0.05f * Dt / (1f + (0.05f * Dt)));
    }

    /// <summary>Times from the last FixedUpdate to the first hook after the step: the physics step alone.</summary>
    private sealed class StepTimer : IHostSystem
    {
        public List<double>? Samples { get; set; }

        public List<double>? EngineSamples { get; set; }

        public long Start { get; set; }

        public int Events { get; set; }

        public void OnFixedStep(GameHost host)
        {
            Samples?.Add(Stopwatch.GetElapsedTime(Start).TotalMicroseconds);
            EngineSamples?.Add(Stopwatch.GetElapsedTime(0, host.Physics.EngineStepTicks).TotalMicroseconds);
        }
    }

    private sealed class StepStart : Component
    {
        public StepTimer? Timer { get; set; }

        protected override void FixedUpdate() => Timer!.Start = Stopwatch.GetTimestamp();
    }

    private sealed class BenchRunner : Component
    {
        public float Speed { get; set; }

        public Layout? Layout { get; set; }

        protected override void FixedUpdate() => Transform.Position = Layout!.Advance(Transform.Position, Speed);
    }

    /// <summary>Kicks its sphere up now and then so the dynamic bodies stay awake; puts back a sphere that fell off.</summary>
    private sealed class Bouncer : Component
    {
        private int _steps;
        private Vector3 _start;
        private Rigidbody? _body;

        public int Phase { get; set; }

        protected override void Start()
        {
            _start = Transform.Position;
            _body = GetComponent<Rigidbody>();
        }

        protected override void FixedUpdate()
        {
            // Counted on every step, as the bare world counts them, so both kick on the same steps (counted only when
            // no sphere fell off, the kicks of ours slipped a step at every fall and the two worlds raced apart).
            _steps++;
            if (Transform.Position.Y < -5f)
            {
                Transform.Position = _start;
                _body!.Velocity = Vector3.Zero;
            }
            else if (Layout.KickAt(_steps, Phase))
            {
                _body!.AddForce(Layout.Kick, ForceMode.VelocityChange);
            }
        }
    }

    private sealed class CountingHandler : Component, ITriggerHandler
    {
        public StepTimer? Timer { get; set; }

        public void OnTriggerEnter(Collider other) => Timer!.Events++;

        public void OnTriggerExit(Collider other) => Timer!.Events++;
    }
}
