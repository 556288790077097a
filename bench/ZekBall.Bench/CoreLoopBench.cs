/*
 * Builds two hosts with the same objects, one of them with tweens, and steps both through one
 * second of game time per repetition. Every repetition measures the baseline and then the tweened
 * host; the first ones are run but not recorded. The difference of the two medians is the price of
 * the tweens, and allocation is averaged over the recorded frames. The run succeeds only if the
 * expected number of tweens is still alive at the end.
 */
using System.Numerics;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Bench;

/// <summary>
/// Cost of the core loop per frame: a host on the test clock with 300 objects whose component moves them in
/// Update, and 500 more objects carrying 1,000 endless yoyo position and scale tweens. Each repetition runs
/// one second of game time (60 frames, 50 fixed steps). The baseline is the same scene without tweens.
/// Args: [--reps N] [--warmup N, default 40].
/// </summary>
public sealed class CoreLoopBench : IBenchmark
{
    private const int Movers = 300;
    /// <summary>
    /// Each object carries two tweens, one for position and one for scale, hence 1,000 in all; the
    /// exit code relies on that factor of two.
    /// </summary>
    private const int TweenedObjects = 500;
    private const int FramesPerSecond = 60;

    public string Name => "core";

    public string Description => "core: frame cost of 300 Updates with and without 1,000 live tweens (us/frame)";

    public int Run(string[] args)
    {
        var reps = Option(args, "--reps", 30);
        // Forty seconds of game time let the JIT finish its optimised code before timing starts.
        var warmup = Option(args, "--warmup", 40);

        using var log = new GameLog(filePath: null, toConsole: false);
        using var baseline = Build(log, withTweens: false);
        using var tweened = Build(log, withTweens: true);

        // Interleaved, so drift of a shared machine falls on both alike.
        var baseSamples = new List<double>();
        var tweenSamples = new List<double>();
        long baseBytes = 0, tweenBytes = 0;
        for (var r = 0; r < warmup + reps; r++)
        {
            var (b, bb) = Measure(baseline);
            var (t, tb) = Measure(tweened);
            if (r >= warmup)
            {
                // A sample covers 60 frames, so it is divided down to microseconds per frame;
                // bytes are summed here and divided by all recorded frames later.
                baseSamples.Add(b / FramesPerSecond);
                tweenSamples.Add(t / FramesPerSecond);
                baseBytes += bb;
                tweenBytes += tb;
            }
        }

        var live = tweened.Tweens.ActiveCount;
        var baseMedian = Stats.Median(baseSamples);
        var tweenMedian = Stats.Median(tweenSamples);
        var frames = (double)reps * FramesPerSecond;
        Console.WriteLine($"core loop, {reps} repetitions of 1 s game time ({FramesPerSecond} frames, 50 fixed steps) after {warmup} warm-up");
        Console.WriteLine($"  baseline  {Movers} updates:                 median {Stats.F(baseMedian, 2)} us/frame  p90 {Stats.F(Stats.Percentile(baseSamples, 0.9), 2)}  alloc {Stats.F(baseBytes / frames, 0)} B/frame");
        Console.WriteLine($"  with {live} live tweens:              median {Stats.F(tweenMedian, 2)} us/frame  p90 {Stats.F(Stats.Percentile(tweenSamples, 0.9), 2)}  alloc {Stats.F(tweenBytes / frames, 0)} B/frame");
        // Microseconds times 1,000 are nanoseconds: an extra 50 us per frame over 1,000 tweens is
        // 50 ns each. The floor of 1 avoids dividing by zero when no tween is left.
        Console.WriteLine($"  tween cost: {Stats.F(tweenMedian - baseMedian, 2)} us/frame ({Stats.F((tweenMedian - baseMedian) * 1000.0 / Math.Max(1, live), 1)} ns per tween), ratio {Stats.F(tweenMedian / baseMedian, 2)}x");
        // Fewer or more live tweens than were set up would make the cost per tween meaningless, so
        // the run then reports failure.
        return live == TweenedObjects * 2 ? 0 : 1;
    }

    private static (double Micros, long Bytes) Measure(GameHost host)
    {
        // Counts this thread's allocations only, including the small share of the timing call and
        // its lambda.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var micros = Stats.TimeMicros(() => host.RunFrames(FramesPerSecond, 1f / FramesPerSecond));
        return (micros, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static GameHost Build(GameLog log, bool withTweens)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1, Log = log });
        GameTweens.Configure(host);
        var scene = host.Scenes.ActiveScene;
        for (var i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover" + i, scene);
            go.Transform.Position = new Vector3(i % 3, 0f, i);
            go.AddComponent<Mover>();
        }

        // The baseline gets these objects too, without tweens, so that object count and scene size
        // are equal in both hosts.
        for (var i = 0; i < TweenedObjects; i++)
        {
            var go = new GameObject("Tweened" + i, scene);
            go.Transform.Position = new Vector3(0f, 0f, i);
            if (withTweens)
            {
                // Durations are staggered so that the tweens don't all turn round in the same
                // frame: positions take 0.5 to 1.1 s, scales 0.3 to 0.7 s. Object 9 has 9 % 7 = 2,
                // so 0.7 s for its position.
                go.Transform.TweenPosition(new Vector3(0f, 2f, i), 0.5f + (i % 7 * 0.1f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                go.Transform.TweenScale(1.5f, 0.3f + (i % 5 * 0.1f)).SetLoops(-1, LoopType.Yoyo);
            }
        }

        // Two frames run before the host is handed over, so work done on the first frames stays
        // out of the measurements.
        host.RunFrames(2, 1f / FramesPerSecond);
        return host;
    }

    /// <summary>
    /// A missing, unreadable, zero or negative value gives the fallback, so "--warmup 0" still
    /// warms up 40 times.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// A fixed step per call, independent of frame time: 60 frames move an object by 0.6.
        /// </summary>
        protected override void Update()
            => Transform.LocalPosition += new Vector3(0f, 0f, 0.01f);
    }
}
