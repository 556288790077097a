/*
 * Takes each component from Awake to OnDestroy, using flags on the component itself (Awoken,
 * EnabledCalled, StartQueued, Started, Destroyed) so that a hook isn't repeated when paths cross.
 * Creating, switching, activating and destroying objects all end in the private Awake, Enable,
 * Disable and DestroyComponentHooks methods. While a build is open, waking and enabling are put
 * off, and the outermost EndBuild does them for the whole batch. Enable also queues the first
 * Start and fills the per-frame lists, but Run skips a component until RunStarts has started it.
 * Exceptions thrown by hooks are logged, and the work goes on with the next component.
 */
using System.Collections.Concurrent;
using System.Reflection;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Hosting;

/// <summary>
/// Calls the lifecycle hooks of components in their order and keeps the lists of components that run each
/// frame and each physics step. Lists are changed only between passes: components enabled during a pass run
/// from the next one.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Static, so every Lifecycle in the process shares it, which is why it is a concurrent
    /// dictionary. Entries stay valid because the methods a type overrides don't change while it is
    /// loaded.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    private readonly GameHost _host;
    private readonly UpdateList _update = new();
    private readonly UpdateList _fixedUpdate = new();
    private readonly UpdateList _lateUpdate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _built = new();
    private readonly HashSet<GameObject> _builtSet = new();
    private readonly List<Component> _scratch = new();
    /// <summary>
    /// Number of open builds. With two nested builds it reaches 2; the inner EndBuild lowers it to
    /// 1 and returns, and the outer one brings it to 0 and wakes the objects of both.
    /// </summary>
    private int _buildDepth;

    public Lifecycle(GameHost host) => _host = host;

    [Flags]
    private enum HookFlags
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    public bool IsBuilding => _buildDepth > 0;

    public int UpdateCount => _update.Count;

    /// <summary>
    /// Each call must be matched by one EndBuild, normally by disposing the scope; until the depth
    /// is back at 0, new components get neither Awake nor OnEnable.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    public void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        // Copied and cleared before any hook runs, because an Awake may open a build of its own,
        // which fills and drains these same collections.
        var built = _built.ToArray();
        _built.Clear();
        _builtSet.Clear();
        foreach (var obj in built)
        {
            // An object still inactive here is dropped from the batch without being woken;
            // RefreshActive wakes its components when it becomes active.
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            // Iterates over a copy, as an Awake may add or remove components. The depth is already
            // 0, so one added now goes through OnComponentAdded and is woken at once.
            foreach (var c in obj.Components.ToArray())
            {
                if (!c.Awoken && !c.Destroyed && obj.ActiveInHierarchy)
                {
                    Awake(c);
                }
            }
        }

        // Every Awake of the hierarchy runs before any OnEnable, so components can find each other first.
        // Objects switched back on during the build hold components awoken earlier: they are enabled here too.
        foreach (var obj in built)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in obj.Components.ToArray())
            {
                if (c.Awoken && !c.Destroyed && c.Enabled && obj.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
    }

    // The build's objects in creation order; the set keeps membership checks cheap in large builds.
    private void MarkBuilt(GameObject obj)
    {
        if (_builtSet.Add(obj))
        {
            _built.Add(obj);
        }
    }

    public void OnObjectCreated(GameObject obj)
    {
        if (_buildDepth > 0)
        {
            MarkBuilt(obj);
        }
    }

    public void OnComponentAdded(GameObject obj, Component c)
    {
        if (_buildDepth > 0)
        {
            MarkBuilt(obj);
            return;
        }

        // Awake waits for the object's first activation, where RefreshActive finds the component
        // with Awoken still false.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Awake(c);
        // All three conditions are read after Awake, which may have destroyed or disabled the
        // component or switched its object off.
        if (!c.Destroyed && c.Enabled && obj.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            if (!c.GameObject.ActiveInHierarchy)
            {
                return;
            }

            if (_buildDepth > 0)
            {
                // Enabled once the build completes, with the rest of it.
                MarkBuilt(c.GameObject);
                return;
            }

            if (!c.Awoken)
            {
                Awake(c);
            }

            if (c.Enabled && !c.Destroyed)
            {
                Enable(c);
            }
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the hooks that follow.</summary>
    public void RefreshActive(GameObject obj)
    {
        var parent = obj.Transform.Parent;
        // An object is active only if its own switch and its whole chain of parents are on. With
        // ActiveSelf true under an inactive parent the result is false, so switching such an
        // object on changes nothing yet.
        var shouldBeActive = obj.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (shouldBeActive == obj.ActiveInHierarchy)
        {
            return;
        }

        // Flags are changed across the whole subtree before the first hook runs, so hooks see the
        // final state, and the tree isn't being walked while they alter it.
        var changed = new List<GameObject>();
        SetActiveInHierarchy(obj, shouldBeActive, changed);
        // During a build only activation is deferred. Deactivation falls through to the Disable
        // loop below, since components enabled before the build still need their OnDisable.
        if (_buildDepth > 0)
        {
            foreach (var o in changed)
            {
                if (shouldBeActive)
                {
                    MarkBuilt(o);
                }
            }

            if (shouldBeActive)
            {
                return;
            }
        }

        if (shouldBeActive)
        {
            // Two rounds, as in EndBuild: the components of the whole subtree are awake before the
            // first of them gets OnEnable.
            var woken = new List<Component>();
            foreach (var o in changed)
            {
                foreach (var c in o.Components.ToArray())
                {
                    if (!c.Awoken && !c.Destroyed && o.ActiveInHierarchy)
                    {
                        Awake(c);
                    }

                    woken.Add(c);
                }
            }

            foreach (var c in woken)
            {
                if (!c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
        else
        {
            foreach (var o in changed)
            {
                foreach (var c in o.Components.ToArray())
                {
                    // An OnDisable that switched the object back on has enabled the rest again.
                    if (!o.ActiveInHierarchy)
                    {
                        Disable(c);
                    }
                }
            }
        }
    }

    private static void SetActiveInHierarchy(GameObject obj, bool active, List<GameObject> changed)
    {
        // Stopping here also skips the children: below an object that is already inactive, nothing
        // is active that would need switching off.
        if (obj.ActiveInHierarchy == active)
        {
            return;
        }

        // A child that is inactive itself stays inactive when its parent wakes.
        if (active && !obj.ActiveSelf)
        {
            return;
        }

        obj.ActiveInHierarchy = active;
        changed.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            SetActiveInHierarchy(child.GameObject, active, changed);
        }
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Collect lists parents before children, so the loops run backwards. For A with children B
        // and D, where B holds C, the list is A, B, C, D and the hooks run D, C, B, A.
        var all = new List<GameObject>();
        Collect(obj, all);

        // Children go first, as their parents may still be needed by their hooks.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            foreach (var c in all[i].Components.ToArray())
            {
                Disable(c);
            }
        }

        // A second loop, so that every OnDisable in the subtree has run before the first
        // OnDestroy.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var o = all[i];
            foreach (var c in o.Components.ToArray())
            {
                DestroyComponentHooks(c);
            }

            o.IsDestroyed = true;
            o.ActiveInHierarchy = false;
        }

        // An OnDisable or OnDestroy may have made children under a dying object: they go with it.
        foreach (var o in all)
        {
            var children = o.Transform.Children;
            for (var k = children.Count - 1; k >= 0; k--)
            {
                // The index is checked against Count again because the hooks of a nested Destroy
                // can shorten the list by more than one entry.
                if (k < children.Count && !children[k].GameObject.IsDestroyed)
                {
                    Destroy(children[k].GameObject);
                }
            }
        }

        obj.Transform.DetachForDestroy();
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        Disable(c);
        DestroyComponentHooks(c);
        // Comes last, so the object still lists the component while its OnDisable and OnDestroy
        // run.
        c.GameObject.RemoveComponentEntry(c);
    }

    private void DestroyComponentHooks(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        // Set before OnDestroy, so a hook that destroys the same component again returns at the
        // check above.
        c.Destroyed = true;
        // Disable stops routines before it calls OnDisable; this second stop catches any that
        // OnDisable started.
        _host.Routines.StopAllOwnedBy(c);
        // A component that was never woken, such as one on an object that stayed inactive, goes
        // without an OnDestroy.
        if (c.Awoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    private static void Collect(GameObject obj, List<GameObject> all)
    {
        all.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.GameObject, all);
        }
    }

    private void Awake(Component c)
    {
        // Set before the hook, so code that reaches this component again during its Awake doesn't
        // wake it twice. An Awake that throws still counts as done.
        c.Awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        // Callers needn't know whether the component is enabled already: EnabledCalled lets one
        // OnEnable through until Disable clears it.
        if (c.EnabledCalled || c.Destroyed)
        {
            return;
        }

        c.EnabledCalled = true;
        var hooks = HooksOf(c.GetType());
        // Only overridden hooks earn a place in a list, so components without per-frame work cost
        // nothing in the passes. Joining comes before OnEnable, so a component that disables
        // itself there is taken out again.
        if ((hooks & HookFlags.Update) != 0)
        {
            _update.Add(c);
        }

        if ((hooks & HookFlags.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(c);
        }

        if ((hooks & HookFlags.LateUpdate) != 0)
        {
            _lateUpdate.Add(c);
        }

        // StartQueued keeps a component from being queued twice when it is switched off and on
        // before its Start; Started keeps later enables from queuing it at all.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }

        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            // Switched off between its Awake and its OnEnable: what the Awake started stops.
            if (c.Awoken)
            {
                _host.Routines.StopAllOwnedBy(c);
            }

            return;
        }

        // Cleared before OnDisable, so a nested Disable can't call the hook twice, and an
        // OnDisable that switches the component back on gets a full Enable.
        c.EnabledCalled = false;
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
        _host.Routines.StopAllOwnedBy(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    public void RunStarts()
    {
        // Starts may enable further components; those start in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared even when the component is skipped below, so that its next Enable can queue
            // it again.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call: a Start that throws isn't tried again, and the component still
            // takes part in the passes.
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }

        // Components disabled before their start keep waiting for it.
        _scratch.Clear();
        foreach (var c in _startQueue)
        {
            if (!c.Started && !c.Destroyed && c.StartQueued)
            {
                _scratch.Add(c);
            }
        }

        _startQueue.Clear();
        _startQueue.AddRange(_scratch);
    }

    /// <summary>
    /// The number selects the hook in Run's switch: 0 is Update, 1 is FixedUpdate and anything else
    /// is LateUpdate.
    /// </summary>
    public void RunUpdate() => Run(_update, 0);

    public void RunFixedUpdate() => Run(_fixedUpdate, 1);

    public void RunLateUpdate() => Run(_lateUpdate, 2);

    public void BroadcastPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    public void BroadcastQuit() => Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");

    private void Broadcast(Action<Component> hook, string name)
    {
        foreach (var c in _host.Scenes.FindObjectsOfType<Component>())
        {
            // Started isn't asked for here, so a component can get these two hooks before its
            // Start.
            if (c.IsActiveAndEnabled)
            {
                Call(c, hook, name);
            }
        }
    }

    private void Run(UpdateList list, int which)
    {
        list.BeginPass();
        // Fixed for the whole pass. With three entries, one added by a hook lands at index 3 and
        // isn't reached until the next pass; removals leave null, so the indexes below the count
        // stay valid.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.IsActiveAndEnabled || !c.Started)
            {
                continue;
            }

            // Caught per component, so one failing hook doesn't keep the rest from running or
            // EndPass from being reached.
            try
            {
                switch (which)
                {
                    case 0:
                        c.Update();
                        break;
                    case 1:
                        c.FixedUpdate();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                _host.Log.Error(c.GetType().Name + " on " + SafeName(c) + " failed: " + e);
            }
        }

        list.EndPass();
    }

    private void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _host.Log.Error(c.GetType().Name + "." + name + " on " + SafeName(c) + " failed: " + e);
        }
    }

    /// <summary>
    /// Used while reporting a failure, where an InvalidOperationException from reading the name
    /// would otherwise escape the catch block and end the pass.
    /// </summary>
    private static string SafeName(Component c)
    {
        try
        {
            return c.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static HookFlags HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var flags = HookFlags.None;
        if (Overrides(t, nameof(Component.Update)))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(t, nameof(Component.FixedUpdate)))
        {
            flags |= HookFlags.FixedUpdate;
        }

        if (Overrides(t, nameof(Component.LateUpdate)))
        {
            flags |= HookFlags.LateUpdate;
        }

        return flags;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // DeclaringType is the most derived class that defines the method. If B overrides Update
        // and C inherits from B without doing so, C yields B and counts as overriding; a type with
        // no override yields Component.
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Ends a build when disposed.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Lifecycle _owner;

        public BuildScope(Lifecycle owner) => _owner = owner;

        /// <summary>
        /// Each call lowers the depth by one, so dispose a scope, or any copy of it, only once.
        /// </summary>
        public void Dispose() => _owner.EndBuild();
    }

    /// <summary>A list that can be changed while it is being run: removals leave holes filled after the pass.</summary>
    private sealed class UpdateList
    {
        private readonly List<Component?> _items = new();
        /// <summary>
        /// Number of passes now running over this list; above 1 when a hook starts the same pass
        /// again.
        /// </summary>
        private int _passes;
        private bool _holes;

        /// <summary>
        /// Includes the holes left by removals until the outermost pass ends.
        /// </summary>
        public int Count => _items.Count;

        public Component? this[int index] => _items[index];

        public void Add(Component c) => _items.Add(c);

        public void Remove(Component c)
        {
            var i = _items.IndexOf(c);
            if (i < 0)
            {
                return;
            }

            if (_passes > 0)
            {
                // Removing outright would shift the later entries: with A, B, C and the pass at B,
                // taking out A would move C into B's place and the pass would miss it.
                _items[i] = null;
                _holes = true;
            }
            else
            {
                _items.RemoveAt(i);
            }
        }

        public void BeginPass() => _passes++;

        public void EndPass()
        {
            // Holes are closed only when the outermost pass ends, as an outer pass still relies on
            // its indexes. The order of the remaining entries is kept.
            if (--_passes == 0 && _holes)
            {
                _items.RemoveAll(static c => c == null);
                _holes = false;
            }
        }
    }
}
