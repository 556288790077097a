using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Bench;

/// <summary>
/// Cost of one physics step in a race-sized world (300 static boxes and trigger volumes, 3 kinematic
/// capsules running along +z at 5-15 units/s, 50 dynamic spheres kept bouncing) and of ray casts
/// against it. Args: [--steps N] [--warmup N, default 4000] [--casts N] [--resting] (spheres left to settle and sleep).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public string Description => "physics: step cost (300 static, 3 kinematic, 50 dynamic) and ray cast cost, µs median";

    public int Run(string[] args)
    {
        var steps = Option(args, "--steps", 2000);
        // Long enough for the JIT to finish its optimised code (it arrives after ~1,000-2,300 steps).
        var warmup = Option(args, "--warmup", 4000);
        var casts = Option(args, "--casts", 1000);
        var kicks = Array.IndexOf(args, "--resting") < 0;
        var root = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var host = new GameHost(new GameHostOptions
            {
                Seed = 7,
                StorageRoot = root,
                Log = new GameLog(filePath: null, toConsole: false),
            });
            var timer = new StepTimer();
            host.Scenes.Register("Bench", s => Build(s, timer, kicks));
            host.Scenes.LoadScene("Bench");
            host.AddSystem(timer);

            // One frame of 0.02 s runs exactly one fixed step.
            for (var i = 0; i < warmup; i++)
            {
                host.Tick(0.02f);
            }

            timer.Samples.Clear();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < steps; i++)
            {
                host.Tick(0.02f);
            }

            var allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)steps;

            // Same input, same run: this sum of body positions must not change between runs.
            var checksum = 0.0;
            foreach (var body in host.Scenes.FindObjectsOfType<Rigidbody>())
            {
                var p = body.Transform.Position;
                checksum += (p.X * 1.1) + (p.Y * 1.3) + p.Z;
            }

            var stepMedian = Stats.Median(timer.Samples);
            var stepP99 = Stats.Percentile(timer.Samples, 0.99);

            // Ray casts as a tap does them: from above and behind, toward points ahead on the road.
            var rng = new Random(3);
            var rays = new Ray[casts];
            for (var i = 0; i < casts; i++)
            {
                var from = new Vector3(0f, 8f, (float)(rng.NextDouble() * 300));
                var to = new Vector3((float)((rng.NextDouble() * 8) - 4), 0f, from.Z + 5f + (float)(rng.NextDouble() * 40));
                rays[i] = new Ray(from, to - from);
            }

            var batches = new List<double>();
            var hits = 0;
            for (var round = 0; round < 21; round++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < casts; i++)
                {
                    if (host.Physics.Raycast(rays[i], out _, 200f))
                    {
                        hits++;
                    }
                }

                batches.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / casts);
            }

            Console.WriteLine("colliders in world: " + host.Physics.ColliderCount + ", contact events seen: " + timer.Events
                + ", pose checksum: " + checksum.ToString("R", CultureInfo.InvariantCulture));
            Console.WriteLine("physics step: median " + Stats.F(stepMedian) + " µs, p99 " + Stats.F(stepP99) + " µs over " + steps + " steps");
            Console.WriteLine("allocated per frame (whole host frame with one step): " + Stats.F(allocatedPerFrame, 0) + " bytes");
            Console.WriteLine("ray cast: median " + Stats.F(Stats.Median(batches), 2) + " µs per cast (21 batches of " + casts + ", " + (hits / 21) + " hits per batch)");
            return 0;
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
    }

    private static void Build(Scene s, StepTimer timer, bool kicks)
    {
        var ground = new GameObject("ground", s);
        ground.Transform.Position = new Vector3(0f, -0.5f, 150f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 320f);

        // 150 solid blocks and 149 trigger volumes along three lanes.
        for (var i = 0; i < 150; i++)
        {
            var block = new GameObject("block" + i, s);
            block.Transform.Position = new Vector3(((i % 3) - 1) * 4f + 1.5f, 0.5f, i * 2f);
            block.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        }

        for (var i = 0; i < 149; i++)
        {
            var zone = new GameObject("zone" + i, s);
            zone.Transform.Position = new Vector3(((i % 3) - 1) * 4f, 1f, 1f + (i * 2f));
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 2f, i % 2 == 0 ? 0.05f : 0.5f);
            box.IsTrigger = true;
            zone.AddComponent<CountingHandler>().Timer = timer;
        }

        for (var i = 0; i < 3; i++)
        {
            var runner = new GameObject("runner" + i, s);
            runner.Transform.Position = new Vector3((i - 1) * 4f, 1f, 0f);
            var body = runner.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            runner.AddComponent<CapsuleCollider>();
            runner.AddComponent<BenchRunner>().Speed = 5f + (i * 5f);
        }

        for (var i = 0; i < 50; i++)
        {
            var ball = new GameObject("ball" + i, s);
            ball.Transform.Position = new Vector3(((i % 5) - 2) * 2f, 2f + (i % 3), 10f + (i * 5f));
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            var bouncer = ball.AddComponent<Bouncer>();
            bouncer.Phase = i;
            bouncer.Kicks = kicks;
        }

        // Created last, so its FixedUpdate is the last one before the physics step.
        new GameObject("timer", s).AddComponent<StepStart>().Timer = timer;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>Times from the last FixedUpdate to the first hook after the step.</summary>
    private sealed class StepTimer : IHostSystem
    {
        public List<double> Samples { get; } = new(4096);

        public long Start { get; set; }

        public int Events { get; set; }

        public void OnFixedStep(GameHost host) => Samples.Add(Stopwatch.GetElapsedTime(Start).TotalMicroseconds);
    }

    private sealed class StepStart : Component
    {
        public StepTimer? Timer { get; set; }

        protected override void FixedUpdate() => Timer!.Start = Stopwatch.GetTimestamp();
    }

    private sealed class BenchRunner : Component
    {
        public float Speed { get; set; }

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            // Loop back to the start of the road so the runners keep crossing volumes.
            Transform.Position = p.Z > 300f ? new Vector3(p.X, p.Y, 0f) : p + new Vector3(0f, 0f, Speed * Host.Time.DeltaTime);
        }
    }

    /// <summary>Kicks its sphere up now and then so the dynamic bodies stay awake; puts back a sphere that fell off.</summary>
    private sealed class Bouncer : Component
    {
        private int _steps;
        private Vector3 _start;

        public int Phase { get; set; }

        public bool Kicks { get; set; }

        protected override void Start() => _start = Transform.Position;

        protected override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            if (Transform.Position.Y < -5f)
            {
                Transform.Position = _start;
                body.Velocity = Vector3.Zero;
            }
            else if (Kicks && ++_steps % 60 == Phase % 60)
            {
                body.AddForce(new Vector3(0f, 4f, 0.5f), ForceMode.VelocityChange);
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
