/*
 * Times two hosts side by side, an empty one and one filled by Build, both with the same seed and
 * log. Run calls Measure on each in turn, drops the warm-up repetitions and keeps time per frame
 * for both, but allocated bytes for the full host only. The hosts live through all repetitions, so
 * effects, clips and sounds carry on from one to the next. The empty host's median is printed next
 * to the full one and is not subtracted from it.
 */
using System.Numerics;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Bench;

/// <summary>
/// Frame cost of the scene data a race carries besides game logic: a HUD of 20 views with 15 elements each
/// (buttons, images, texts) under a pointer that moves every frame and presses now and then, 20 looping
/// confetti effects, 30 clip players posing their objects, 10 looping audio players and a shaking follow
/// camera. Each repetition runs one second of game time (60 frames); the baseline is an empty host.
/// Args: [--reps N] [--warmup N].
/// </summary>
public sealed class SceneDataBench : IBenchmark
{
    private const int FramesPerSecond = 60;

    public string Name => "scenedata";

    public string Description => "scenedata: frame cost of a HUD under a moving pointer, particles, clip players, audio and a shaking camera (us/frame)";

    public int Run(string[] args)
    {
        var reps = Option(args, "--reps", 30);
        var warmup = Option(args, "--warmup", 5);
        // Declared before the hosts that use it, so it is disposed after them.
        using var log = new GameLog(filePath: null, toConsole: false);
        using var empty = new GameHost(new GameHostOptions { Seed = 1, Log = log });
        using var full = Build(log);

        var baseSamples = new List<double>();
        var fullSamples = new List<double>();
        long fullBytes = 0;
        for (var r = 0; r < warmup + reps; r++)
        {
            // Both hosts are measured within the same repetition, so a slow spell of the machine
            // weighs on both sets of samples.
            var (b, _) = Measure(empty, drivePointer: false);
            var (f, fb) = Measure(full, drivePointer: true);
            if (r >= warmup)
            {
                baseSamples.Add(b / FramesPerSecond);
                fullSamples.Add(f / FramesPerSecond);
                fullBytes += fb;
            }
        }

        // Counted once after the last repetition, so the printed number is the state at that
        // moment and not an average.
        var particles = 0;
        foreach (var e in full.Rendering.Effects)
        {
            particles += e.ParticleCount;
        }

        var baseMedian = Stats.Median(baseSamples);
        var fullMedian = Stats.Median(fullSamples);
        Console.WriteLine($"scene data, {reps} repetitions of 1 s game time ({FramesPerSecond} frames) after {warmup} warm-up");
        Console.WriteLine($"  empty host:                       median {Stats.F(baseMedian, 2)} us/frame");
        // The 300 elements are 20 panels of 15. Allocation is spread over the measured frames:
        // 180,000 bytes in 30 repetitions, or 1800 frames, print as 100 B/frame. The cast to
        // double avoids integer division.
        Console.WriteLine($"  HUD 300 elements, {particles} particles, 30 clips, 10 sounds, camera noise: median {Stats.F(fullMedian, 2)} us/frame  p90 {Stats.F(Stats.Percentile(fullSamples, 0.9), 2)}  alloc {Stats.F(fullBytes / ((double)reps * FramesPerSecond), 0)} B/frame");
        return 0;
    }

    /// <summary>
    /// Returns totals for 60 frames, which the caller divides. The byte count covers the calling
    /// thread only, so allocations made on other threads do not show.
    /// </summary>
    private static (double Micros, long Bytes) Measure(GameHost host, bool drivePointer)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var micros = Stats.TimeMicros(() =>
        {
            for (var i = 0; i < FramesPerSecond; i++)
            {
                if (drivePointer)
                {
                    // The pointer takes the same diagonal path in each repetition, from (0, 0) at
                    // frame 0 to (531, 944) at frame 59.
                    var p = new Vector2(i * 9f % 540f, i * 16f % 960f);
                    // Frames 0, 20 and 40 tap in place of a plain move, giving three presses per
                    // repetition.
                    if (i % 20 == 0)
                    {
                        host.Input.Tap(p);
                    }
                    else
                    {
                        host.Input.MovePointer(p);
                    }
                }

                host.Tick(1f / FramesPerSecond);
            }
        });
        return (micros, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The object counts used here are
    /// repeated as fixed text in Run's report, so change both together.
    /// </summary>
    private static GameHost Build(GameLog log)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1, Log = log });
        var scene = host.Scenes.ActiveScene;

        var canvas = new GameObject("Canvas", scene);
        canvas.AddComponent<UiCanvas>();
        for (var v = 0; v < 20; v++)
        {
            var panel = new GameObject("Panel" + v, canvas.Transform);
            var rect = panel.AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(1000f, 90f);
            // Panels are 90 high and 95 apart, running from y -900 to 905, so they leave a gap of
            // 5 and do not overlap.
            rect.AnchoredPosition = new Vector2(0f, (v * 95f) - 900f);
            panel.AddComponent<UiView>();
            for (var e = 0; e < 15; e++)
            {
                var child = new GameObject("E" + e, panel.Transform);
                var r = child.AddComponent<UiRect>();
                r.SetAnchor(new Vector2(0f, 0.5f));
                r.SizeDelta = new Vector2(60f, 80f);
                r.AnchoredPosition = new Vector2(40f + (e * 64f), 0f);
                // Fifteen elements over three cases give each panel five buttons, five plain
                // images and five texts.
                switch (e % 3)
                {
                    case 0:
                        child.AddComponent<UiImage>();
                        child.AddComponent<UiButton>().OnClick.AddListener(static () => { });
                        break;
                    case 1:
                        child.AddComponent<UiImage>().RaycastTarget = false;
                        break;
                    default:
                        child.AddComponent<UiText>().Text = "x" + e;
                        break;
                }
            }
        }

        for (var i = 0; i < 20; i++)
        {
            var fx = new GameObject("Confetti" + i, scene).AddComponent<ParticleEffect>();
            fx.Kind = ParticleKind.Confetti;
            // Looping keeps the effects running through warm-up and every measured repetition, so
            // later samples carry the same kind of load.
            fx.Loop = true;
        }

        for (var i = 0; i < 30; i++)
        {
            var clips = new GameObject("Press" + i, scene).AddComponent<ClipPlayer>();
            // The pose is computed from t alone, so t = 0.5 puts the object at height 1.5; the
            // static lambda captures nothing.
            clips.AddClip("Press", 1f, static (go, t) => go.Transform.LocalPosition = new Vector3(0f, 3f * t, 0f), loop: true);
            clips.Play("Press");
        }

        // Registered once and shared by all ten players.
        var clip = host.Audio.RegisterClip("Track", 30f);
        for (var i = 0; i < 10; i++)
        {
            var player = new GameObject("Sound" + i, scene).AddComponent<AudioPlayer>();
            player.Clip = clip;
            player.Loop = true;
            player.Play();
        }

        var target = new GameObject("Runner", scene);
        // This player gets no clip, so the 30 clips in the report are the ones added above.
        target.AddComponent<ClipPlayer>();
        var cam = new GameObject("Camera", scene);
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = target.Transform;
        follow.NoiseAmplitudeGain = 2f;
        return host;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // Any integer is accepted, zero included, so "--warmup 0" measures from the first
        // repetition on.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
