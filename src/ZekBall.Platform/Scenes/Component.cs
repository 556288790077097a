using System.Collections;
using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Scenes;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item>Awake — once, the first time its object is active in the hierarchy (at once when added to an
/// active object; after the whole hierarchy is built when a scene or prefab is being built).</item>
/// <item>OnEnable — each time it becomes active and enabled.</item>
/// <item>Start — once, before its first FixedUpdate or Update.</item>
/// <item>FixedUpdate (each physics step), Update (each frame), LateUpdate (each frame, after routines, tweens
/// and physics) — called only on types that override them.</item>
/// <item>OnDisable — when disabled, deactivated or destroyed; its routines stop here.</item>
/// <item>OnDestroy — once, when destroyed (only if it was awoken).</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal ComponentState State;
    internal bool Started;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    public string Tag => GameObject.Tag;

    public string Name => GameObject.Name;

    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>True while OnEnable has run and OnDisable has not: the object is active and this is enabled.</summary>
    public bool IsActiveAndEnabled => State == ComponentState.Enabled;

    /// <summary>Awake has run and it is not destroyed.</summary>
    internal bool IsAwake => State is ComponentState.Awake or ComponentState.Enabled or ComponentState.Disabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject != null && !IsDestroyed)
            {
                Host.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    // Lifecycle hooks, called by the host.
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    // Helpers that read like the engine calls game code expects.
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine owned by this component. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        // In its Awake a component on an active object is not enabled yet, but its OnEnable follows: it may start one.
        var waking = IsAwake && _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;
        if (!IsActiveAndEnabled && !waking)
        {
            Host.Log.Warning("routine not started: " + GetType().Name + " on " + Name + " is inactive");

            // Never stepped, so a reusable body can go straight back.
            (routine as RoutineBody)?.Abandoned();
            return default;
        }

        return Host.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine by its handle; a handle of a routine that already ended does nothing.</summary>
    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Host.Routines.StopAllOwnedBy(this);

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Host.Scenes.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Host.Scenes.FindObjectsOfType<T>(includeInactive);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => Host.Instantiate(prefab, parent);

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Host.Instantiate(prefab, position, rotation, parent);

    public void Destroy(GameObject target, float delay = 0f) => Host.Destroy(target, delay);

    public void Destroy(Component target) => Host.Destroy(target);
}
