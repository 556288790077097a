using System.Diagnostics.Tracing;
using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Game.Testing;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;

namespace ZekBall.Bench;

/// <summary>
/// Memory allocated per frame in running races: generated two- and three-road races with a scripted player, headless
/// at the game's frame of 1/60 s, counted frame by frame on the main thread from the first frame after the race
/// scene's load and start to three seconds after the race's end (scene loads aside). Races are run first, uncounted,
/// until tiered compilation has finished (no method compiled for 600 ms, at least --skip races) and the pools hold
/// what a race lets go of; they are measured all the same, and the last of them that allocated while it ran is
/// printed, which says how many races the process took to reach its steady state. Prints the mean and the median race, how many frames allocated at all, the frame phases the
/// bytes came from and the types the runtime sampled (one sample per ~100 KB) while races ran. For the stacks, trace
/// the run (the "ZekBall-AllocMarks" event source marks each counted span); the allocation probe names the components,
/// routines and host stages that allocated in the counted races. Args: [--races N] (default 30)
/// [--skip N] (fewest races before counting, default 600: the compiled-method count goes quiet for 600 ms after
/// 200-300 races, yet methods are still compiled while counting, and a race now and then still allocated a few
/// hundred bytes to a few KB up to race ~900 of a run, more rarely the later it was).
/// </summary>
public sealed class AllocBench : IBenchmark
{
    public string Name => "alloc";

    public string Description => "alloc: bytes allocated per frame in running races (scene loads aside), by frame phase and sampled type";

    public int Run(string[] args)
    {
        var races = RaceBenchOptions.Int(args, "--races", 30);
        var skip = RaceBenchOptions.Int(args, "--skip", 600);
        using var game = new BenchGame();
        var host = game.Host;

        // The start-up scene configures tweens so for the whole process (recycled); a race loaded on its own here
        // must run with the same settings to count what a player's race allocates.
        GameTweens.Configure(host);
        var meter = new FrameMeter();
        host.AddSystem(meter);
        using var sampler = new TypeSampler();
        var probe = new AllocationProbe();
        // Warm-up races have seeds of their own, so the counted races are the same ones however long it takes.
        var warmSeed = 100_000;
        var compiledBefore = JitQuiet.Compiled;
        // Warm-up races are measured as the counted ones are (without the type samples): the last of them that allocated
        // while it ran says how long the pools and stores took to reach their size.
        var lastAllocating = 0;
        long lastAllocated = 0;
        var warmRace = 0;
        var (warmRaces, quiet) = JitQuiet.WarmUp(() =>
        {
            warmRace++;
            var bytesBefore = meter.Bytes;
            HeadlessRace.Run(host, ++warmSeed, 0.8f, 1f / 60f, onStart: _ => meter.Begin(true, sampler, sample: false));
            meter.End(sampler);
            if (meter.Bytes > bytesBefore)
            {
                lastAllocating = warmRace;
                lastAllocated = meter.Bytes - bytesBefore;
            }
        }, minRounds: skip);
        meter.Reset();
        var warmCompiled = JitQuiet.Compiled - compiledBefore;
        compiledBefore = JitQuiet.Compiled;
        var perRace = new List<double>(races);
        for (var seed = 1; seed <= races; seed++)
        {
            var frames = meter.Frames;
            var bytes = meter.Bytes;
            HeadlessRace.Run(host, seed, 0.8f, 1f / 60f, onStart: level =>
            {
                meter.Begin(true, sampler);
                AllocationProbe.Active = probe;
                level.PlayerEndGame += _ => meter.MarkEnd();
            });
            meter.End(sampler);
            AllocationProbe.Active = null;
            perRace.Add((meter.Bytes - bytes) / (double)Math.Max(1, meter.Frames - frames));

            // The runtime's samples arrive on another thread: let those of this race in before the next load.
            Thread.Sleep(30);
        }

        perRace.Sort();
        var settled = lastAllocating == 0
            ? "no warm-up race allocated while it ran"
            : string.Create(CultureInfo.InvariantCulture, $"the last warm-up race that allocated while it ran: race {lastAllocating} of {warmRaces} ({lastAllocated} B)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {warmRaces} races, {warmCompiled} methods compiled, {(quiet ? "then none for 600 ms" : "still compiling at the time limit")}; "
            + $"{JitQuiet.Compiled - compiledBefore} methods compiled while counting; {settled}"));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"alloc ({races} races after {warmRaces}, frame 16.7 ms): {meter.Frames} race frames, {meter.Bytes / (double)Math.Max(1, meter.Frames):F1} B per frame (mean); "
            + $"by race: median {perRace[perRace.Count / 2]:F1}, least {perRace[0]:F1}, most {perRace[^1]:F1} B per frame; "
            + $"{meter.AllocatingFrames} frames allocated ({100.0 * meter.AllocatingFrames / Math.Max(1, meter.Frames):F1} %), the largest {meter.Largest} B (frame {meter.LargestAt} of its race)"));
        var racing = meter.Frames - meter.EndFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  racing (start to the race's end): {(meter.Bytes - meter.EndBytes) / (double)Math.Max(1, racing):F1} B per frame over {racing} frames; "
            + $"after the end (hand-off to the result screen, 3 s): {meter.EndBytes / (double)Math.Max(1, meter.EndFrames):F1} B per frame over {meter.EndFrames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by phase, B per frame: before Update {meter.Phase[0] / (double)Math.Max(1, meter.Frames):F1}, Update to the first physics step {meter.Phase[1] / (double)Math.Max(1, meter.Frames):F1}, "
            + $"later physics steps {meter.Phase[2] / (double)Math.Max(1, meter.Frames):F1}, to the end of LateUpdate {meter.Phase[3] / (double)Math.Max(1, meter.Frames):F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  by the frame's size, B per frame (frames): under 256 B {meter.BySize[0] / (double)Math.Max(1, meter.Frames):F1} ({meter.CountBySize[0]}), "
            + $"256 B-1 KB {meter.BySize[1] / (double)Math.Max(1, meter.Frames):F1} ({meter.CountBySize[1]}), 1-8 KB {meter.BySize[2] / (double)Math.Max(1, meter.Frames):F1} ({meter.CountBySize[2]}), "
            + $"over 8 KB {meter.BySize[3] / (double)Math.Max(1, meter.Frames):F1} ({meter.CountBySize[3]})"));
        Console.WriteLine("  sampled types while racing (one sample per ~100 KB):");
        foreach (var (type, count) in sampler.Top(15))
        {
            Console.WriteLine("    " + count.ToString(CultureInfo.InvariantCulture).PadLeft(5) + "  " + type);
        }

        // Host stages hold the components and routines they ran: the lines overlap, they do not add up.
        Console.WriteLine("  what allocated in the counted races (from the race's start to 3 s after its end), B per frame:");
        foreach (var (stage, type, bytes) in probe.Largest(30))
        {
            // The meter's own marks are left out of the frames it counts, and so of this list.
            if (type == typeof(FrameMeter))
            {
                continue;
            }

            Console.WriteLine("    " + Stats.F(bytes / (double)Math.Max(1, meter.Frames), 2).PadLeft(7) + "  " + stage + (type != null ? " " + type.FullName : string.Empty));
        }

        // The goal is no byte at all: a mean under one byte still means some frames allocate.
        var perFrame = meter.Bytes / (double)Math.Max(1, meter.Frames);
        Console.WriteLine("verdict: allocation in a running race: " + Stats.F(perFrame, 1) + " B per frame (mean), median race "
            + Stats.F(perRace[perRace.Count / 2], 1) + " B (goal 0 B per frame in steady state, scene loads aside) " + (meter.Bytes == 0 ? "PASS" : "FAIL"));
        return 0;
    }

    /// <summary>Main-thread bytes between the hooks of each frame while a race runs.</summary>
    private sealed class FrameMeter : IHostSystem
    {
        private bool _on;
        private bool _counting;
        private long _mark;
        private long _lastEnd;
        private int _phase;

        public long Frames { get; private set; }

        public long Bytes { get; private set; }

        public long AllocatingFrames { get; private set; }

        public long Largest { get; private set; }

        /// <summary>The frame of its race (counted from the first one measured) that allocated the most.</summary>
        public int LargestAt { get; private set; }

        private int _raceFrame;
        private bool _ended;

        /// <summary>Frames and bytes after the race's end (the hand-off to the result screen), within the counted ones.</summary>
        public long EndFrames { get; private set; }

        public long EndBytes { get; private set; }

        /// <summary>The race ended (won or lost): the frames from here on are the hand-off.</summary>
        public void MarkEnd() => _ended = true;

        public long[] Phase { get; } = new long[4];

        /// <summary>Bytes and frames by the size of the frame's allocation: under 256 B, 1 KB, 8 KB, and larger.</summary>
        public long[] BySize { get; } = new long[4];

        public long[] CountBySize { get; } = new long[4];

        /// <summary>Forgets what was counted so far (the warm-up's races).</summary>
        public void Reset()
        {
            Frames = 0;
            Bytes = 0;
            AllocatingFrames = 0;
            Largest = 0;
            LargestAt = 0;
            EndFrames = 0;
            EndBytes = 0;
            Array.Clear(Phase);
            Array.Clear(BySize);
            Array.Clear(CountBySize);
        }

        public void Begin(bool counting, TypeSampler sampler, bool sample = true)
        {
            _ended = false;
            _on = false;
            _counting = counting;
            _mark = -1;
            _raceFrame = 0;
            sampler.On = counting && sample;
        }

        public void End(TypeSampler sampler)
        {
            if (_on)
            {
                AllocMarks.Log.End();
            }

            _on = false;
            _mark = -1;
            sampler.On = false;
        }

        public void OnFrameStart(GameHost host)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();

            // The frame that runs the start of the race (and the scene's first Updates) is not counted.
            if (_counting && _mark >= 0 && !_on)
            {
                _on = true;
                AllocMarks.Log.Begin();

                // What the mark itself allocated is the meter's, not the race's.
                var spent = GC.GetAllocatedBytesForCurrentThread() - now;
                now += spent;
                _lastEnd += spent;
            }

            if (_on)
            {
                // Since the last frame's LateUpdate: end-of-frame routines, scene work, the race loop, input.
                Phase[0] += now - _lastEnd;
            }

            _mark = now;
            _phase = 1;
        }

        public void OnFixedStep(GameHost host)
        {
            if (!_on || _mark < 0)
            {
                return;
            }

            var now = GC.GetAllocatedBytesForCurrentThread();
            Phase[_phase] += now - _mark;
            _phase = 2;
            _mark = now;
        }

        public void OnFrameEnd(GameHost host)
        {
            if (_mark < 0)
            {
                return;
            }

            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_on)
            {
                Phase[3] += now - _mark;
                var frame = now - _lastEnd;
                Frames++;
                Bytes += frame;
                _raceFrame++;
                if (_ended)
                {
                    EndFrames++;
                    EndBytes += frame;
                }
                if (frame > 0)
                {
                    var bucket = frame < 256 ? 0 : frame < 1024 ? 1 : frame < 8192 ? 2 : 3;
                    BySize[bucket] += frame;
                    CountBySize[bucket]++;
                    AllocatingFrames++;
                    if (frame > Largest)
                    {
                        Largest = frame;
                        LargestAt = _raceFrame;
                    }
                }
            }

            _mark = now;
            _lastEnd = now;
        }
    }

    /// <summary>
    /// The runtime's allocation samples by type name, kept for the spans of time while <see cref="On"/>: the samples
    /// arrive late on another thread, so each is placed by its own time stamp, not by when it comes in.
    /// </summary>
    private sealed class TypeSampler : EventListener
    {
        private readonly List<(DateTime At, string Type)> _samples = [];
        private readonly List<(DateTime From, DateTime To)> _spans = [];
        private DateTime _from;
        private bool _on;

        public bool On
        {
            get => _on;
            set
            {
                var now = DateTime.UtcNow;
                if (value && !_on)
                {
                    _from = now;
                }
                else if (!value && _on)
                {
                    lock (_samples)
                    {
                        _spans.Add((_from, now));
                    }
                }

                _on = value;
            }
        }

        public List<(string Type, int Count)> Top(int n)
        {
            var counts = new Dictionary<string, int>();
            lock (_samples)
            {
                foreach (var (at, type) in _samples)
                {
                    foreach (var (from, to) in _spans)
                    {
                        if (at >= from && at <= to)
                        {
                            counts[type] = counts.GetValueOrDefault(type) + 1;
                            break;
                        }
                    }
                }
            }

            var all = counts.Select(kv => (kv.Key, kv.Value)).ToList();
            all.Sort((x, y) => y.Item2.CompareTo(x.Item2));
            return all.Take(n).ToList();
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // GC keyword, verbose level: the allocation tick.
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName == null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)
                || eventData.PayloadNames == null || eventData.Payload == null)
            {
                return;
            }

            var i = eventData.PayloadNames.IndexOf("TypeName");
            if (i >= 0 && eventData.Payload[i] is string type)
            {
                lock (_samples)
                {
                    _samples.Add((eventData.TimeStamp.ToUniversalTime(), type));
                }
            }
        }
    }
}
