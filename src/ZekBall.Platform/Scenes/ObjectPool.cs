using System.Numerics;
using ZekBall.Platform.Hosting;

namespace ZekBall.Platform.Scenes;

/// <summary>
/// Copies of poolable templates (those with a <see cref="Prefab.Reset"/>) that were destroyed and wait, switched
/// off, to be handed out again: a throw or a shard then costs no new objects, components or bodies. A pooled
/// copy belongs to its scene like any object and goes with it; the pool forgets copies that are gone.
/// </summary>
internal sealed class ObjectPool
{
    /// <summary>Copies kept per template; more than this are destroyed for good.</summary>
    public const int MaxPerTemplate = 64;

    private readonly GameHost _host;
    private readonly Dictionary<Prefab, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly List<Physics.Rigidbody> _bodies = [];
    private readonly List<GameObject> _kept = [];
    private readonly List<Prefab> _emptied = [];

    public ObjectPool(GameHost host)
    {
        _host = host;
        host.Scenes.SceneUnloaded += Forget;
    }

    // Copies go with their scene; templates made for that scene alone (and every copy of them) are let go too.
    private void Forget(Scene scene)
    {
        _emptied.Clear();
        foreach (var (prefab, stack) in _free)
        {
            _kept.Clear();
            foreach (var go in stack)
            {
                if (!go.IsDestroyed && !ReferenceEquals(go.Scene, scene))
                {
                    _kept.Add(go);
                }
            }

            stack.Clear();
            for (var i = _kept.Count - 1; i >= 0; i--)
            {
                stack.Push(_kept[i]);
            }

            if (stack.Count == 0)
            {
                _emptied.Add(prefab);
            }
        }

        for (var i = 0; i < _emptied.Count; i++)
        {
            _free.Remove(_emptied[i]);
        }

        _kept.Clear();
        _emptied.Clear();
    }

    /// <summary>Copies waiting for <paramref name="prefab"/> (those still in a loaded scene).</summary>
    public int Waiting(Prefab prefab)
    {
        if (!_free.TryGetValue(prefab, out var stack))
        {
            return 0;
        }

        var n = 0;
        foreach (var go in stack)
        {
            if (!go.IsDestroyed)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A waiting copy of <paramref name="prefab"/>, reset and placed, or null when none waits in the active scene.</summary>
    public GameObject? Take(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (prefab.Reset == null || !_free.TryGetValue(prefab, out var stack))
        {
            return null;
        }

        var scene = parent?.GameObject.Scene ?? _host.Scenes.ActiveScene;
        while (stack.TryPop(out var go))
        {
            // Gone with an unloaded scene: forgotten.
            if (go.IsDestroyed)
            {
                continue;
            }

            if (!ReferenceEquals(go.Scene, scene))
            {
                _host.Lifecycle.Destroy(go);
                continue;
            }

            if (parent == null && go.Transform.Parent == null)
            {
                // Last among the roots, where a new copy would stand.
                scene.RemoveRoot(go);
                scene.AddRoot(go);
            }
            else
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (position.HasValue)
            {
                go.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            }
            else
            {
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
            }

            try
            {
                prefab.Reset(go);
            }
            catch (Exception e)
            {
                _host.Log.Error("template '" + prefab.Name + "' failed to reset a pooled copy: " + e);
                _host.Lifecycle.Destroy(go);
                continue;
            }

            go.InPool = false;
            go.SetActive(prefab.StartActive);
            return go;
        }

        return null;
    }

    /// <summary>A copy built switched off for the pool: it waits there untouched.</summary>
    public void Keep(GameObject go)
    {
        go.Life++;
        go.InPool = true;
        Stack(go.PoolTemplate!).Push(go);
    }

    private Stack<GameObject> Stack(Prefab prefab)
    {
        if (!_free.TryGetValue(prefab, out var stack))
        {
            stack = new Stack<GameObject>();
            _free[prefab] = stack;
        }

        return stack;
    }

    /// <summary>
    /// A pooled copy is destroyed: it is switched off as if it were gone (its tweens killed, its routines stopped,
    /// its colliders out of the world and their ignored pairs dropped) and waits for the next spawn.
    /// </summary>
    public void Release(GameObject go)
    {
        var stack = Stack(go.PoolTemplate!);
        if (stack.Count >= MaxPerTemplate)
        {
            _host.Lifecycle.Destroy(go);
            return;
        }

        go.Life++;
        go.InPool = true;
        KillTweens(go);
        go.SetActive(false);
        _host.Physics.ForgetAll(go);
        _bodies.Clear();
        go.GetComponentsInChildren(_bodies, includeInactive: true);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ResetMotion();
        }

        _bodies.Clear();
        stack.Push(go);
    }

    private void KillTweens(GameObject go)
    {
        _host.Tweens.KillTweensOf(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            KillTweens(children[i].GameObject);
        }
    }
}
