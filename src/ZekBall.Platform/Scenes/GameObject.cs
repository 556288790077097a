using ZekBall.Platform.Hosting;

namespace ZekBall.Platform.Scenes;

/// <summary>A scene object: a name, a tag, active flags, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of <paramref name="scene"/>.</summary>
    public GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.AddRoot(this);
        ActiveInHierarchy = true;
        Host.Lifecycle.OnObjectCreated(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, at its origin.</summary>
    public GameObject(string name, Transform parent)
    {
        Name = name;
        Scene = parent.GameObject.Scene;
        Transform = new Transform(this);
        Transform.AttachTo(parent);
        ActiveInHierarchy = parent.GameObject.ActiveInHierarchy;
        Host.Lifecycle.OnObjectCreated(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public GameHost Host => Scene.Host;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>A pooled copy resting in its pool: switched off, and told of no contact.</summary>
    public bool InPool { get; internal set; }

    /// <summary>The template a pooled copy came from (null for objects not spawned from a pool).</summary>
    internal Prefab? PoolTemplate { get; set; }

    /// <summary>Counts the lives of a pooled copy: what was meant for an earlier life (a delayed destroy, a contact
    /// that ended) does not reach the next one.</summary>
    internal int Life { get; set; }

    /// <summary>Free slot for a layer number; the physics and drawing may read it.</summary>
    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        Host.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("cannot add a component to a destroyed object " + Name);
        }

        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        CountHandler(component);
        Host.Lifecycle.OnComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponentEntry(Component component)
    {
        _components.Remove(component);
        ComponentVersion++;
        CountHandler(component);
    }

    /// <summary>Bumped whenever a component is added or removed; readers cache against it.</summary>
    internal int ComponentVersion { get; private set; }

    /// <summary>
    /// Bumped whenever a contact handler is added to or removed from any object, so the physics can cache which
    /// colliders anyone listens to without looking at their objects every step.
    /// </summary>
    internal static int HandlersVersion => _handlersVersion;

    private static int _handlersVersion;

    private static void CountHandler(Component component)
    {
        if (component is Physics.ITriggerHandler or Physics.ICollisionHandler)
        {
            Interlocked.Increment(ref _handlersVersion);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, or the first in its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The object <paramref name="levels"/> up the hierarchy (0 = this one, 1 = its parent), or null.</summary>
    public GameObject? Ancestor(int levels)
    {
        var t = Transform;
        for (var i = 0; i < levels && t != null; i++)
        {
            t = t.Parent;
        }

        return t?.GameObject;
    }

    /// <summary>This object's component, or the nearest in its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
