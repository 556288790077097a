/*
 * Pins down when the engine calls component hooks and when scenes, objects and prefabs come and
 * go. Most tests build a scene from a callback, attach Recorder components that write to the
 * shared _journal, move the host by ticks or seconds and compare the journal with the expected
 * order. Hooks are held back while a scene or prefab builds, which is why a builder can set a
 * component's properties after AddComponent and still see its Awake recorded. Hook and
 * SpawnOnDestroy act from inside the hooks, to test changes made while the engine is in the middle
 * of its own work.
 */
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Registers the builder and loads the scene straight away. Outside a frame the load is
    /// complete on return, so the operation already carries its scene.
    /// </summary>
    private Scene LoadScene(Action<Scene> build)
    {
        _fx.Host.Scenes.Register("S", build);
        return _fx.Host.Scenes.LoadScene("S").Scene!;
    }

    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        GameObject? obj = null;
        LoadScene(s =>
        {
            obj = new GameObject("a", s);
            // The journal is assigned after AddComponent, yet it receives Awake, because the hooks
            // wait until the builder has returned.
            obj.AddComponent<Recorder>().Journal = _journal;
        });

        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, _journal);

        // A step of 0.02 s brings one fixed step with it. FixedUpdate comes after Update in the
        // frame and before LateUpdate.
        _fx.Host.Tick(0.02f);
        Assert.Equal(
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.FixedUpdate", "r.LateUpdate" },
            _journal);

        _journal.Clear();
        // Outside a frame Destroy runs both hooks before it returns, and the later frames must add
        // nothing to them.
        _fx.Host.Destroy(obj!);
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, _journal);
        _fx.Host.RunFrames(3);
        Assert.Equal(2, _journal.Count);
    }

    /// <summary>
    /// Awake runs through the whole build first, parent before child, and OnEnable follows in a
    /// second pass. A component may therefore count on its neighbours being awake when its OnEnable
    /// runs.
    /// </summary>
    [Fact]
    public void Every_awake_of_a_build_runs_before_any_on_enable()
    {
        LoadScene(s =>
        {
            var a = new GameObject("a", s);
            a.AddComponent<Recorder>().Journal = _journal;
            var b = new GameObject("b", a.Transform);
            var rb = b.AddComponent<Recorder>();
            rb.Journal = _journal;
            rb.Label = "b";
        });

        Assert.Equal(new[] { "r.Awake", "b.Awake", "r.OnEnable", "b.OnEnable" }, _journal);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_start_before_their_first_update()
    {
        GameObject? parent = null;
        GameObject? child = null;
        LoadScene(s =>
        {
            parent = new GameObject("p", s);
            // Switched off before the child exists, so the child is born under an inactive parent:
            // its own flag stays true while ActiveInHierarchy is false, and no hook runs.
            parent.SetActive(false);
            child = new GameObject("c", parent.Transform);
            child.AddComponent<Recorder>().Journal = _journal;
        });

        _fx.Host.RunFrames(3);
        Assert.Empty(_journal);
        Assert.False(child!.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent!.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, _journal);
        _fx.Host.Tick(1f / 60f);
        // Only these two places are compared, so a fixed step falling into this frame or not makes
        // no difference.
        Assert.Equal("r.Start", _journal[2]);
        Assert.Equal("r.Update", _journal[3]);

        _journal.Clear();
        // A second switch off and on gives OnDisable and OnEnable alone; Awake is not repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, _journal);
    }

    [Fact]
    public void A_component_added_at_runtime_wakes_at_once_and_a_disabled_one_waits_for_its_start()
    {
        var scene = LoadScene(s => new GameObject("a", s));
        var obj = scene.RootObjects[0];
        // No build is under way here, so Awake and OnEnable run inside AddComponent and go to the
        // recorder's own list.
        var rec = obj.AddComponent<Recorder>();
        Assert.Empty(_journal); // journal was attached after Awake
        rec.Journal = _journal;
        // Disabled before its first frame, so Start is still owed. It stays owed through the two
        // frames below and comes after OnEnable, just before the first Update.
        rec.Enabled = false;
        Assert.Equal(new[] { "r.OnDisable" }, _journal);

        _fx.Host.RunFrames(2);
        Assert.Single(_journal);

        rec.Enabled = true;
        _fx.Host.Tick(1f / 60f);
        // The first four entries and the last are compared, which leaves room for a fixed step in
        // between.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Start", "r.Update" }, _journal.Take(4));
        Assert.Equal("r.LateUpdate", _journal[^1]);
    }

    [Fact]
    public void Find_by_type_sees_inactive_objects_only_when_asked()
    {
        LoadScene(s =>
        {
            new GameObject("on", s).AddComponent<Recorder>().Label = "on";
            var off = new GameObject("off", s);
            off.AddComponent<Recorder>().Label = "off";
            // Switched off inside the build, so this object never wakes, but the search with
            // includeInactive still finds it.
            off.SetActive(false);
        });

        var active = _fx.Host.Scenes.FindObjectsOfType<Recorder>();
        var all = _fx.Host.Scenes.FindObjectsOfType<Recorder>(includeInactive: true);
        Assert.Equal(new[] { "on" }, active.Select(r => r.Label));
        Assert.Equal(new[] { "on", "off" }, all.Select(r => r.Label));
        Assert.NotNull(_fx.Host.Scenes.FindObjectOfType<Recorder>());
    }

    /// <summary>
    /// KeepAlive takes an object out of the fate of its scene, and nothing removes doubles: each
    /// load of "Menu" runs its builder again and adds another keeper.
    /// </summary>
    [Fact]
    public void Keep_alive_objects_survive_loads_and_each_load_keeps_another_copy()
    {
        var host = _fx.Host;
        host.Scenes.Register("Menu", s =>
        {
            var keeper = new GameObject("keeper", s);
            keeper.AddComponent<Recorder>().Label = "keeper";
            host.Scenes.KeepAlive(keeper);
            new GameObject("local", s).AddComponent<Recorder>().Label = "local";
        });
        host.Scenes.Register("Game", s => new GameObject("g", s));

        host.Scenes.LoadScene("Menu");
        host.Scenes.LoadScene("Game");
        Assert.Equal("Game", host.Scenes.ActiveScene.Name);
        // "local" went with its scene, the keeper did not.
        Assert.Equal(new[] { "keeper" }, host.Scenes.FindObjectsOfType<Recorder>().Select(r => r.Label));

        host.Scenes.LoadScene("Menu");
        // The objects of the active scene come first in the search and the kept ones after them,
        // so the new "local" stands before both keepers.
        Assert.Equal(
            new[] { "local", "keeper", "keeper" },
            host.Scenes.FindObjectsOfType<Recorder>().Select(r => r.Label));
    }

    [Fact]
    public void Loads_asked_for_during_a_frame_happen_at_its_end_and_background_loads_report_progress()
    {
        var host = _fx.Host;
        host.Scenes.Register("A", s => new GameObject("a", s));
        host.Scenes.Register("B", s => new GameObject("b", s));
        // Scenes can be loaded by number too; 0 is the one registered first, here "A".
        host.Scenes.LoadScene(0);

        // The old scene stays active until the operation is done. Progress never falls and stays
        // at or below 0.9 while waiting, and it reads 1 only after the switch.
        var op = host.Scenes.LoadSceneAsync("B", frames: 4);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            seen.Add(op.Progress);
            Assert.Equal("A", host.Scenes.ActiveScene.Name);
            host.Tick(1f / 60f);
        }

        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, op.Progress);
        Assert.True(seen.Count >= 4);
        // Comparing the list with its sorted self proves that the values never go down.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
    }

    [Fact]
    public void Destroy_after_a_delay_runs_on_the_game_clock()
    {
        var scene = LoadScene(s => new GameObject("a", s));
        var obj = scene.RootObjects[0];
        // Still alive after 0.4 s and gone after 0.6 s in all, on either side of the 0.5 s delay;
        // the scene's root list loses the object as well.
        _fx.Host.Destroy(obj, 0.5f);
        _fx.Host.RunSeconds(0.4f);
        Assert.False(obj.IsDestroyed);
        _fx.Host.RunSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(scene.RootObjects);
    }

    /// <summary>
    /// The journals are set while the template builds and still catch Awake, so the copy wakes only
    /// once it is whole, with all Awake calls before the first OnEnable.
    /// </summary>
    [Fact]
    public void Prefabs_build_whole_before_waking_and_land_where_asked()
    {
        var prefab = new Prefab("thing", root =>
        {
            var rec = root.AddComponent<Recorder>();
            rec.Journal = _journal;
            var child = new GameObject("child", root.Transform);
            child.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
            var c = child.AddComponent<Recorder>();
            c.Journal = _journal;
            c.Label = "child";
        });
        var scene = LoadScene(s => new GameObject("parent", s));
        var parent = scene.RootObjects[0];
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);

        // The position given is in world space even with a parent. Under a parent at x = 10 the
        // local x becomes 1 - 10 = -9, and the child, one unit up, lands at (1, 3, 3).
        var copy = _fx.Host.Instantiate(prefab, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        Assert.Equal(new[] { "r.Awake", "child.Awake", "r.OnEnable", "child.OnEnable" }, _journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), copy.Transform.GetChild(0).Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }
    [Fact]
    public void An_object_switched_back_on_in_an_on_disable_keeps_every_component_enabled()
    {
        GameObject? obj = null;
        Recorder? second = null;
        LoadScene(s =>
        {
            obj = new GameObject("a", s);
            // The order of the components matters: Hook is disabled first and switches the object
            // on again before the Recorder's turn comes.
            obj.AddComponent<Hook>().WhenDisabled = h => h.GameObject.SetActive(true);
            second = obj.AddComponent<Recorder>();
            second.Journal = _journal;
        });
        _fx.Host.Tick(1f / 60f);
        // Drops the entries of waking and of the first frame, so that what follows is caused by
        // the switch alone.
        _journal.Clear();

        obj!.SetActive(false);

        Assert.True(obj.ActiveInHierarchy);
        Assert.True(second!.IsActiveAndEnabled);
        // The Recorder was never reached by the interrupted switch-off, so it gets neither
        // OnDisable nor a second OnEnable and simply goes on updating.
        Assert.Empty(_journal);
        _fx.Host.Tick(1f / 60f);
        Assert.Contains("r.Update", _journal);
    }

    /// <summary>
    /// Two ways of being off are covered: one recorder's object is inactive, the other is itself
    /// disabled. Both are switched on from inside a prefab's build, when hooks are held back, and
    /// both must have had OnEnable by the time Instantiate returns.
    /// </summary>
    [Fact]
    public void Components_switched_on_again_during_a_build_get_their_on_enable()
    {
        var scene = LoadScene(s => { });
        var objRec = new GameObject("o", scene).AddComponent<Recorder>();
        var compRec = new GameObject("c", scene).AddComponent<Recorder>();
        objRec.Label = "o";
        compRec.Label = "c";
        // Assigned after the components woke, so their first Awake and OnEnable are not in the
        // shared journal.
        objRec.Journal = compRec.Journal = _journal;
        _fx.Host.Tick(1f / 60f);
        objRec.GameObject.SetActive(false);
        compRec.Enabled = false;
        _journal.Clear();

        // A template that switches other objects' parts back on while it builds.
        _fx.Host.Instantiate(new Prefab("p", _ =>
        {
            objRec.GameObject.SetActive(true);
            compRec.Enabled = true;
        }));

        Assert.Equal(new[] { "o.OnEnable", "c.OnEnable" }, _journal);
        _fx.Host.Tick(1f / 60f);
        Assert.Contains("o.Update", _journal);
        Assert.Contains("c.Update", _journal);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_builds_follows_that_load()
    {
        var host = _fx.Host;
        var loaded = new List<string>();
        host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        // Hook's Awake runs while "Preload" is still loading and asks for "Menu" from there. That
        // request waits: LoadScene returns with "Preload" active and loaded, and the next tick
        // makes the change.
        host.Scenes.Register("Preload", s => new GameObject("boot", s).AddComponent<Hook>().WhenAwake =
            h => h.Host.Scenes.LoadScene("Menu"));
        host.Scenes.Register("Menu", s => new GameObject("menu", s));

        var first = host.Scenes.LoadScene("Preload");
        Assert.Equal("Preload", host.Scenes.ActiveScene.Name);
        Assert.True(first.Scene!.IsLoaded);
        host.Tick(1f / 60f);

        Assert.Equal("Menu", host.Scenes.ActiveScene.Name);
        // Each scene is announced once, in the order of the loads, so the request did not cut the
        // first one short.
        Assert.Equal(new[] { "Preload", "Menu" }, loaded);
        Assert.False(first.Scene.IsLoaded);
    }

    /// <summary>
    /// Four callbacks throw at different points of a load and of the frame. Each failure must end
    /// up in the log, and the host must still finish the load and update the new scene.
    /// </summary>
    [Fact]
    public void Failing_load_and_frame_end_handlers_are_logged_and_the_loop_goes_on()
    {
        var host = _fx.Host;
        _fx.ExpectError("frame end handler failed");
        _fx.ExpectError("unloaded handler failed");
        _fx.ExpectError("load completion handler failed");
        _fx.ExpectError("loaded handler failed");
        host.Scenes.Register("A", s => new GameObject("a", s));
        host.Scenes.Register("B", s => new GameObject("b", s).AddComponent<Recorder>().Journal = _journal);
        // Loaded before the handlers are attached, so only the load of "B" and the unloading of
        // "A" meet them.
        host.Scenes.LoadScene("A");
        host.Scenes.SceneUnloaded += _ => throw new InvalidOperationException("unloaded");
        host.Scenes.SceneLoaded += _ => throw new InvalidOperationException("loaded");
        host.FrameEnded += () => throw new InvalidOperationException("frame");
        var op = host.Scenes.LoadSceneAsync("B", frames: 1);
        op.Completed += _ => throw new InvalidOperationException("completed");

        host.RunFrames(3);

        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        Assert.Contains("r.Update", _journal);
        // The frame end handler throws again in each of the three frames, which shows that a
        // failing handler stays attached.
        Assert.Equal(3, host.Log.Count("frame end handler failed"));
        Assert.True(host.Log.Contains("unloaded handler failed"));
        Assert.True(host.Log.Contains("load completion handler failed"));
        Assert.True(host.Log.Contains("loaded handler failed"));
    }

    /// <summary>
    /// An object made in OnDestroy appears while its scene is being torn down. Whether it hangs
    /// under the dying object or stands at a scene root, it must not live on into "B".
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_by_the_destroy_hooks_of_an_unloading_scene_go_with_it(bool underTheDyingObject)
    {
        var host = _fx.Host;
        host.Scenes.Register("A", s =>
        {
            var spawner = new GameObject("g", s).AddComponent<SpawnOnDestroy>();
            spawner.UnderSelf = underTheDyingObject;
            spawner.Journal = _journal;
        });
        host.Scenes.Register("B", s => { });
        host.Scenes.LoadScene("A");
        host.Tick(1f / 60f);

        host.Scenes.LoadScene("B");
        // Whatever was written during the unloading is dropped; the test is about later frames, in
        // which a survivor would record its updates.
        _journal.Clear();
        host.RunFrames(3);

        Assert.Empty(_journal);
        // Inactive objects are included, so a leftover that is merely switched off would be found
        // as well.
        Assert.Empty(host.Scenes.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// Runs a test's callback from inside Awake or OnDisable. Set WhenAwake within a build, since
    /// outside one Awake has already run when AddComponent returns.
    /// </summary>
    private sealed class Hook : Component
    {
        /// <summary>
        /// Set before the callback runs, because the callback may cause another OnDisable.
        /// </summary>
        private bool _fired;

        public Action<Hook>? WhenAwake { get; set; }

        public Action<Hook>? WhenDisabled { get; set; }

        protected internal override void Awake() => WhenAwake?.Invoke(this);

        // Once only, so switching the object back on does not loop.
        protected internal override void OnDisable()
        {
            if (!_fired && WhenDisabled != null)
            {
                _fired = true;
                WhenDisabled(this);
            }
        }
    }

    // Leaves an effect behind when it goes, at the scene root or under its own object.
    private sealed class SpawnOnDestroy : Component
    {
        public List<string> Journal { get; set; } = new();

        public bool UnderSelf { get; set; }

        protected internal override void OnDestroy()
        {
            var fx = UnderSelf ? new GameObject("fx", Transform) : new GameObject("fx", Host.Scenes.ActiveScene);
            fx.AddComponent<Recorder>().Journal = Journal;
        }
    }
}
