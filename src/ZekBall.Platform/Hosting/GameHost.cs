using System.Diagnostics;
using System.Numerics;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Input;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Services;
using ZekBall.Platform.Storage;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;
using ZekBall.Platform.Ui;
using ZekBall.Platform.Web;

namespace ZekBall.Platform.Hosting;

/// <summary>
/// The loop every run of the game stands on: the desktop window, the dedicated server and every test.
/// One frame (<see cref="Tick"/>): input, main-thread work, Start, Update, routines, tweens, as many fixed
/// physics steps (FixedUpdate, physics, their routines) as game time needs, LateUpdate, end-of-frame routines,
/// then scene loads asked for during the frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<IHostSystem> _systems = new();
    // Sized ahead for a busy race (every thrown ball and sound goes this way), so it does not grow mid-race.
    private readonly List<(float At, GameObject Target, int Life)> _delayedDestroys = new(256);
    private readonly bool _ownsLog;
    private readonly Action<Exception> _onMainThreadError;
    private float _fixedAccumulator;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        _ownsLog = Options.Log == null;
        Log = Options.Log ?? new GameLog(filePath: null, toConsole: true);
        _onMainThreadError = e => Log.Error("main-thread work failed: " + e);
        Random = new GameRandom(Options.Seed);
        var user = PlatformPaths.FromEnvironment();
        var config = Options.StorageRoot != null ? Path.Combine(Options.StorageRoot, "config") : user.ConfigFolder;
        var data = Options.StorageRoot != null ? Path.Combine(Options.StorageRoot, "data") : user.DataFolder;
        Paths = new PlatformPaths(config, data, Options.ContentFolder ?? user.ContentFolder);
        App = new AppInfo(Options.Arguments);
        if (Options.Version != null)
        {
            App.Version = Options.Version;
        }

        Settings = new StoredSettings(Paths, Log);
        Credentials = new CredentialStore(Paths, Log);
        Resources = new ContentResources(Paths, Log);
        Web = new WebClient(MainThread, Log);
        Services = new GameServices(MainThread, Log, Credentials);
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Input = new InputState(Screen);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Time, Log);
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
        Pool = new ObjectPool(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
    }

    public GameHostOptions Options { get; }

    public GameClock Time { get; } = new();

    public GameLog Log { get; }

    public GameRandom Random { get; }

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Config, data and content folders.</summary>
    public PlatformPaths Paths { get; }

    /// <summary>Version text, command line and platform.</summary>
    public AppInfo App { get; }

    /// <summary>Key-value stored settings.</summary>
    public StoredSettings Settings { get; }

    /// <summary>Protected storage for the account tokens.</summary>
    public CredentialStore Credentials { get; }

    /// <summary>Text and JSON assets from the content folder.</summary>
    public ContentResources Resources { get; }

    /// <summary>The one shared HTTP client; replies continue on the main thread.</summary>
    public WebClient Web { get; }

    /// <summary>Game services of the process (sign-in, lobbies); replies continue on the main thread.</summary>
    public GameServices Services { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public TweenManager Tweens { get; }

    internal ObjectPool Pool { get; }

    /// <summary>Copies of <paramref name="prefab"/> waiting in its pool (for checks and figures).</summary>
    public int PooledCount(Prefab prefab) => Pool.Waiting(prefab);

    public PhysicsWorld Physics { get; }

    /// <summary>Renderers, effects, labels, lights and cameras for the drawer.</summary>
    public RenderWorld Rendering { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>True between the start and the end of <see cref="Tick"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set when the game asks to quit; the desktop loop ends, tests may read it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once at the end of every frame.</summary>
    public event Action? FrameEnded;

    public void AddSystem(IHostSystem system) => _systems.Add(system);

    public void RemoveSystem(IHostSystem system) => _systems.Remove(system);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        if (_disposed)
        {
            return;
        }

        InFrame = true;
        long mark;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            mark = AllocationProbe.Mark();
            MainThread.Drain(_onMainThreadError);
            AllocationProbe.Book("host: main-thread queue", null, mark);
            mark = AllocationProbe.Mark();
            Ui.ProcessPointer();
            AllocationProbe.Book("host: pointer", null, mark);
            for (var i = 0; i < _systems.Count; i++)
            {
                RunSystem(_systems[i], 0);
            }

            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            mark = AllocationProbe.Mark();
            Routines.RunFramePhase();
            AllocationProbe.Book("host: routines (frame)", null, mark);
            mark = AllocationProbe.Mark();
            RunDelayedDestroys();
            AllocationProbe.Book("host: delayed destroys", null, mark);
            mark = AllocationProbe.Mark();
            Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
            AllocationProbe.Book("host: tweens", null, mark);

            _fixedAccumulator += Time.DeltaTime;
            var step = Time.FixedDeltaTime;
            while (step > 0f && _fixedAccumulator >= step - 1e-6f)
            {
                _fixedAccumulator -= step;
                Lifecycle.RunStarts();
                Time.InFixedStep = true;
                Lifecycle.RunFixedUpdate();
                mark = AllocationProbe.Mark();
                Physics.Step(step);
                AllocationProbe.Book("host: physics step", null, mark);
                Time.AdvanceFixed();
                mark = AllocationProbe.Mark();
                Routines.RunFixedPhase();
                AllocationProbe.Book("host: routines (fixed step)", null, mark);
                for (var i = 0; i < _systems.Count; i++)
                {
                    RunSystem(_systems[i], 1);
                }

                Time.InFixedStep = false;
            }

            Lifecycle.RunLateUpdate();
            mark = AllocationProbe.Mark();
            Audio.Update();
            AllocationProbe.Book("host: audio", null, mark);
            for (var i = 0; i < _systems.Count; i++)
            {
                RunSystem(_systems[i], 2);
            }

            mark = AllocationProbe.Mark();
            Routines.RunEndOfFramePhase();
            AllocationProbe.Book("host: routines (end of frame)", null, mark);
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }

        mark = AllocationProbe.Mark();
        Scenes.ProcessPending();
        AllocationProbe.Book("host: scene loads", null, mark);
        Input.EndFrame();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("frame end handler failed: " + e);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each (test clock).</summary>
    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (var i = 0; i < frames && !_disposed; i++)
        {
            Tick(frameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed on the test clock.</summary>
    public void RunSeconds(float seconds, float frameTime = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        RunFrames(frames, frameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameTime = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / frameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick(frameTime);
        }

        return condition();
    }

    /// <summary>Runs on the real clock until <paramref name="keepRunning"/> says stop or the game quits.</summary>
    public void RunRealtime(Func<bool> keepRunning, Action? beforeFrame = null, Action? afterFrame = null, float targetFps = 60f)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frameBudget = targetFps > 0f ? 1.0 / targetFps : 0.0;
        while (!QuitRequested && !_disposed && keepRunning())
        {
            var now = clock.Elapsed.TotalSeconds;
            beforeFrame?.Invoke();
            Tick((float)(now - last));
            afterFrame?.Invoke();
            last = now;
            var spare = frameBudget - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
    }

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        Lifecycle.BroadcastQuit();
        QuitRequested = true;
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused) => Lifecycle.BroadcastPause(paused);

    /// <summary>Builds a copy of <paramref name="prefab"/> under <paramref name="parent"/> at its local origin.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
        => InstantiateCore(prefab, parent, null, null);

    /// <summary>Builds a copy at a world position and rotation, under <paramref name="parent"/> if given.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => InstantiateCore(prefab, parent, position, rotation);

    /// <summary>
    /// A copy of <paramref name="prefab"/> at a world position and rotation: for a template with a
    /// <see cref="Prefab.Reset"/>, a copy destroyed earlier comes back reset (no new objects); otherwise, or when none
    /// waits, a new one is built as <see cref="Instantiate(Prefab, Vector3, Quaternion, Transform?)"/> builds it.
    /// Destroying a spawned copy puts it back into the pool.
    /// </summary>
    public GameObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Pool.Take(prefab, parent, position, rotation) ?? InstantiateCore(prefab, parent, position, rotation, pooled: prefab.Reset != null);

    /// <summary>A copy of <paramref name="prefab"/> under <paramref name="parent"/> at its local origin, pooled as <see cref="Spawn(Prefab, Vector3, Quaternion, Transform?)"/>.</summary>
    public GameObject Spawn(Prefab prefab, Transform? parent = null)
        => Pool.Take(prefab, parent, null, null) ?? InstantiateCore(prefab, parent, null, null, pooled: prefab.Reset != null);

    /// <summary>
    /// Builds copies of a poolable template into its pool until <paramref name="count"/> wait there, switched off
    /// (under <paramref name="parent"/>, in the active scene): done while a scene is built, so the first spawns of a
    /// race build nothing. Templates without a reset are left alone.
    /// </summary>
    public void Prewarm(Prefab prefab, int count, Transform? parent = null)
    {
        if (prefab.Reset == null)
        {
            return;
        }

        for (var i = Pool.Waiting(prefab); i < count; i++)
        {
            Pool.Keep(InstantiateCore(prefab, parent, null, null, pooled: true, asleep: true));
        }
    }

    private GameObject InstantiateCore(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation, bool pooled = false,
        bool asleep = false)
    {
        GameObject root;
        using (Lifecycle.BeginBuild())
        {
            root = parent != null
                ? new GameObject(prefab.Name, parent)
                : new GameObject(prefab.Name, Scenes.ActiveScene);

            // Marked before it wakes, so its colliders know the life they belong to.
            if (pooled)
            {
                root.PoolTemplate = prefab;
            }

            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
                root.Transform.Rotation = rotation ?? Quaternion.Identity;
            }

            try
            {
                prefab.Build(root);
            }
            catch (Exception e)
            {
                Log.Error("template '" + prefab.Name + "' failed to build: " + e);
            }

            if (!prefab.StartActive || asleep)
            {
                root.SetActive(false);
            }

            // The build may have moved the root; place it again where the caller asked.
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
                root.Transform.Rotation = rotation ?? Quaternion.Identity;
            }
        }

        return root;
    }

    /// <summary>
    /// Destroys an object and its children now, or after <paramref name="delay"/> game seconds. A copy spawned from
    /// a pool goes back to it instead (see <c>Spawn</c>); a delayed destroy meant for an earlier life of such a
    /// copy is dropped.
    /// </summary>
    public void Destroy(GameObject? target, float delay = 0f)
    {
        if (target == null || target.IsDestroyed || target.InPool)
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((Time.Time + delay, target, target.Life));
            return;
        }

        DestroyNow(target);
    }

    private void DestroyNow(GameObject target)
    {
        if (target.PoolTemplate != null && !target.InPool && !target.IsDestroyed)
        {
            Pool.Release(target);
            return;
        }

        Lifecycle.Destroy(target);
    }

    public void DestroyImmediate(GameObject target) => Lifecycle.Destroy(target);

    public void Destroy(Component? target)
    {
        if (target != null)
        {
            Lifecycle.Destroy(target);
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
        {
            return;
        }

        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, target, life) = _delayedDestroys[i];
            if (target.IsDestroyed || target.Life != life)
            {
                _delayedDestroys.RemoveAt(i);
            }
            else if (Time.Time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                DestroyNow(target);
            }
        }
    }

    private void RunSystem(IHostSystem system, int hook)
    {
        var mark = AllocationProbe.Mark();
        try
        {
            switch (hook)
            {
                case 0:
                    system.OnFrameStart(this);
                    break;
                case 1:
                    system.OnFixedStep(this);
                    break;
                default:
                    system.OnFrameEnd(this);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(system.GetType().Name + " failed: " + e);
        }

        AllocationProbe.Book("host system", system.GetType(), mark);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Scenes.UnloadAll();
        Routines.StopAll();
        Physics.Dispose();
        _disposed = true;
        Web.Dispose();
        Services.Dispose();
        if (_ownsLog)
        {
            Log.Dispose();
        }
    }
}
