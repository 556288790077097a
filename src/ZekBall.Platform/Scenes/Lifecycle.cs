using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;

namespace ZekBall.Platform.Scenes;

/// <summary>
/// Calls the lifecycle hooks of components in the order <see cref="Component"/> gives and keeps the lists of
/// components that run each frame and each physics step. Lists are changed only between passes: components
/// enabled during a pass run from the next one. Whatever wakes components (a finished build, a component added
/// to an active object, a component enabled, an object switched on) goes through <see cref="Activate"/>.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    private readonly GameHost _host;
    private readonly UpdateList _update = new();
    private readonly UpdateList _fixedUpdate = new();
    private readonly UpdateList _lateUpdate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _built = new();
    private readonly HashSet<GameObject> _builtSet = new();
    private int _buildDepth;
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    public Lifecycle(GameHost host) => _host = host;

    [Flags]
    private enum HookFlags
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    // Indexed by UpdatePass: the allocation probe's stage names.
    private static readonly string[] PassNames = ["Update", "FixedUpdate", "LateUpdate"];

    private enum UpdatePass
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    public bool IsBuilding => _buildDepth > 0;

    public int UpdateCount => _update.Count;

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

        // Objects switched back on during the build hold components awoken earlier: they are enabled here too.
        var batch = ComponentsOf(_built);
        _built.Clear();
        _builtSet.Clear();
        Activate(CollectionsMarshal.AsSpan(batch));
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

        Activate(new ReadOnlySpan<Component>(ref c));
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

            Activate(new ReadOnlySpan<Component>(ref c));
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
        var shouldBeActive = obj.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (shouldBeActive == obj.ActiveInHierarchy)
        {
            return;
        }

        // Lists lent for this call (hooks may switch other objects meanwhile and borrow their own), so switching
        // objects on and off, as pooled copies are, makes no garbage.
        var changed = RentObjects();
        SetActiveInHierarchy(obj, shouldBeActive, changed);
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
                Return(changed);
                return;
            }
        }

        if (shouldBeActive)
        {
            var batch = RentComponents();
            ComponentsOf(changed, batch);
            Activate(CollectionsMarshal.AsSpan(batch));
            Return(batch);
        }
        else
        {
            var snapshot = RentComponents();
            foreach (var o in changed)
            {
                snapshot.Clear();
                snapshot.AddRange(o.Components);
                foreach (var c in snapshot)
                {
                    // An OnDisable that switched the object back on has enabled the rest again.
                    if (!o.ActiveInHierarchy)
                    {
                        Disable(c);
                    }
                }
            }

            Return(snapshot);
        }

        Return(changed);
    }

    private List<GameObject> RentObjects() => _objectLists.TryPop(out var list) ? list : [];

    private List<Component> RentComponents() => _componentLists.TryPop(out var list) ? list : [];

    private void Return(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    /// <summary>
    /// Wakes and enables a batch: every Awake runs before any OnEnable, so components can find each other first.
    /// A hook may switch objects off, destroy components or add new ones (which activate at once), so each
    /// component is checked again right before each of its hooks.
    /// </summary>
    private void Activate(ReadOnlySpan<Component> batch)
    {
        foreach (var c in batch)
        {
            if (c.State == ComponentState.Created && c.GameObject.ActiveInHierarchy)
            {
                Awake(c);
            }
        }

        foreach (var c in batch)
        {
            if (c.IsAwake && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    /// <summary>The components of the objects that are active now, in object then component order.</summary>
    private static List<Component> ComponentsOf(List<GameObject> objects) => ComponentsOf(objects, []);

    private static List<Component> ComponentsOf(List<GameObject> objects, List<Component> all)
    {
        foreach (var obj in objects)
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                all.AddRange(obj.Components);
            }
        }

        return all;
    }

    private static void SetActiveInHierarchy(GameObject obj, bool active, List<GameObject> changed)
    {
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
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetActiveInHierarchy(children[i].GameObject, active, changed);
        }
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var all = RentObjects();
        var snapshot = RentComponents();
        Collect(obj, all);

        // Children go first, as their parents may still be needed by their hooks.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            snapshot.Clear();
            snapshot.AddRange(all[i].Components);
            foreach (var c in snapshot)
            {
                Disable(c);
            }
        }

        for (var i = all.Count - 1; i >= 0; i--)
        {
            var o = all[i];
            snapshot.Clear();
            snapshot.AddRange(o.Components);
            foreach (var c in snapshot)
            {
                DestroyComponentHooks(c);
            }

            o.IsDestroyed = true;
            o.ActiveInHierarchy = false;
        }

        Return(snapshot);

        // An OnDisable or OnDestroy may have made children under a dying object: they go with it.
        foreach (var o in all)
        {
            var children = o.Transform.Children;
            for (var k = children.Count - 1; k >= 0; k--)
            {
                if (k < children.Count && !children[k].GameObject.IsDestroyed)
                {
                    Destroy(children[k].GameObject);
                }
            }
        }

        Return(all);
        obj.Transform.DetachForDestroy();
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        DestroyComponentHooks(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    private void DestroyComponentHooks(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        var wasAwake = c.IsAwake;
        c.State = ComponentState.Destroyed;
        _host.Routines.StopAllOwnedBy(c);
        if (wasAwake)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    private static void Collect(GameObject obj, List<GameObject> all)
    {
        all.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, all);
        }
    }

    private void Awake(Component c)
    {
        c.State = ComponentState.Awake;
        Call(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        if (c.State is ComponentState.Enabled or ComponentState.Destroyed)
        {
            return;
        }

        c.State = ComponentState.Enabled;
        var hooks = HooksOf(c.GetType());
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

        if (!c.Started)
        {
            // Enabled twice before its Start: queued twice, started once.
            _startQueue.Add(c);
        }

        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Component c)
    {
        if (c.State != ComponentState.Enabled)
        {
            // Switched off between its Awake and its OnEnable: what the Awake started stops.
            if (c.IsAwake)
            {
                _host.Routines.StopAllOwnedBy(c);
            }

            return;
        }

        c.State = ComponentState.Disabled;
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
        _host.Routines.StopAllOwnedBy(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    public void RunStarts()
    {
        // Starts may enable further components; those start in the same pass. A component disabled before its
        // Start leaves the queue and comes back when it is enabled again.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }

        _startQueue.Clear();
    }

    public void RunUpdate() => Run(_update, UpdatePass.Update);

    public void RunFixedUpdate() => Run(_fixedUpdate, UpdatePass.FixedUpdate);

    public void RunLateUpdate() => Run(_lateUpdate, UpdatePass.LateUpdate);

    public void BroadcastPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    public void BroadcastQuit() => Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");

    private void Broadcast(Action<Component> hook, string name)
    {
        foreach (var c in _host.Scenes.FindObjectsOfType<Component>())
        {
            if (c.IsActiveAndEnabled)
            {
                Call(c, hook, name);
            }
        }
    }

    private void Run(UpdateList list, UpdatePass pass)
    {
        list.BeginPass();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.IsActiveAndEnabled || !c.Started)
            {
                continue;
            }

            var mark = AllocationProbe.Mark();
            try
            {
                switch (pass)
                {
                    case UpdatePass.Update:
                        c.Update();
                        break;
                    case UpdatePass.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case UpdatePass.LateUpdate:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                _host.Log.Error(c.GetType().Name + " on " + SafeName(c) + " failed: " + e);
            }

            AllocationProbe.Book(PassNames[(int)pass], c.GetType(), mark);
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
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Ends a build when disposed.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Lifecycle _owner;

        public BuildScope(Lifecycle owner) => _owner = owner;

        public void Dispose() => _owner.EndBuild();
    }

    /// <summary>A list that can be changed while it is being run: removals leave holes filled after the pass.</summary>
    private sealed class UpdateList
    {
        private readonly List<Component?> _items = new();
        private int _passes;
        private bool _holes;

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
            if (--_passes == 0 && _holes)
            {
                _items.RemoveAll(static c => c == null);
                _holes = false;
            }
        }
    }
}
