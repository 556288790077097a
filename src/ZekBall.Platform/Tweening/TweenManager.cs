using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// Runs every live tween of a host, once per frame after routines, on the game clock (or the real clock for
/// tweens set to unscaled time). Tween objects are pooled when <see cref="Recycle"/> is on; the <see cref="Tween"/>
/// handles given out stay safe after their tween ended: every call on them then does nothing.
/// </summary>
public sealed class TweenManager
{
    public const int DefaultTweensCapacity = 200;
    public const int DefaultSequencesCapacity = 50;

    private readonly List<TweenItem> _active = new(DefaultTweensCapacity);
    private readonly List<TweenItem> _released = new();
    private readonly Stack<ValueTween> _valuePool = new();
    private readonly Stack<SequenceTween> _sequencePool = new();
    private int _nextId;

    internal TweenManager(GameHost host) => Host = host;

    internal GameHost Host { get; }

    /// <summary>The easing of tweens that name none: out-quad, the usual default of tween libraries.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Ended tweens go back to a pool and are reused instead of allocated again.</summary>
    public bool Recycle { get; private set; }

    /// <summary>
    /// On: a tween whose setter or getter throws is killed and reported as a warning. Off: the same, but reported
    /// as an error with the whole exception, for hunting the fault. The loop never sees the exception.
    /// </summary>
    public bool SafeMode { get; private set; } = true;

    /// <summary>Only failures are logged; notices about misuse (bad durations, refused appends) are not.</summary>
    public bool LogErrorsOnly { get; private set; }

    public int TweensCapacity { get; private set; } = DefaultTweensCapacity;

    public int SequencesCapacity { get; private set; } = DefaultSequencesCapacity;

    /// <summary>Tweens and sequences being played (not counting those nested in a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _active.Count; i++)
            {
                var item = _active[i];
                if (item.Alive && item.Parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Ended tween objects waiting to be reused.</summary>
    public int PooledCount => _valuePool.Count + _sequencePool.Count;

    /// <summary>Configures the manager and reserves room; may be called again (each start-up scene does).</summary>
    public void Init(
        int tweensCapacity = DefaultTweensCapacity,
        int sequencesCapacity = DefaultSequencesCapacity,
        bool recycle = false,
        bool safeMode = true,
        bool logErrorsOnly = false)
    {
        TweensCapacity = Math.Max(1, tweensCapacity);
        SequencesCapacity = Math.Max(1, sequencesCapacity);
        Recycle = recycle;
        SafeMode = safeMode;
        LogErrorsOnly = logErrorsOnly;
        var total = TweensCapacity + SequencesCapacity;
        if (_active.Capacity < total)
        {
            _active.Capacity = total;
        }

        _valuePool.EnsureCapacity(TweensCapacity);
        _sequencePool.EnsureCapacity(SequencesCapacity);
        if (!recycle)
        {
            _valuePool.Clear();
            _sequencePool.Clear();
        }
    }

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (getter == null || setter == null)
        {
            Notice("tween not started: a getter and a setter are needed");
            return default;
        }

        var t = SpawnValue(TweenValueKind.Float, duration);
        t.FloatGetter = getter;
        t.FloatSetter = setter;
        t.EndValue = new Vector4(endValue, 0f, 0f, 0f);
        return new Tween(t);
    }

    /// <summary>
    /// Tweens a float of <paramref name="target"/> read and written by <paramref name="getter"/> and
    /// <paramref name="setter"/>: with static methods for them nothing is captured, so a tween started often in a
    /// race allocates nothing once tweens are recycled.
    /// </summary>
    public Tween To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration)
    {
        if (target == null || getter == null || setter == null)
        {
            Notice("tween not started: a target, a getter and a setter are needed");
            return default;
        }

        var t = SpawnValue(TweenValueKind.FloatOfTarget, duration);
        t.ValueTarget = target;
        t.TargetGetter = getter;
        t.TargetSetter = setter;
        t.EndValue = new Vector4(endValue, 0f, 0f, 0f);
        return new Tween(t);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        if (getter == null || setter == null)
        {
            Notice("tween not started: a getter and a setter are needed");
            return default;
        }

        var t = SpawnValue(TweenValueKind.Vector3, duration);
        t.VectorGetter = getter;
        t.VectorSetter = setter;
        t.EndValue = new Vector4(endValue, 0f);
        return new Tween(t);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        if (getter == null || setter == null)
        {
            Notice("tween not started: a getter and a setter are needed");
            return default;
        }

        var t = SpawnValue(TweenValueKind.Color, duration);
        t.ColorGetter = getter;
        t.ColorSetter = setter;
        t.EndValue = endValue.ToVector4();
        return new Tween(t);
    }

    /// <summary>
    /// A tween that writes nothing and only takes <paramref name="seconds"/> of game time, for its callbacks (with
    /// <see cref="Tween.OnComplete(Action{object}, object)"/> a timer that allocates nothing once tweens are recycled).
    /// </summary>
    public Tween Timer(float seconds) => new(SpawnValue(TweenValueKind.Timer, seconds));

    /// <summary>A material's colour (or only its alpha) toward <paramref name="to"/>, without closures over it.</summary>
    internal Tween ToMaterial(Material material, TweenValueKind kind, Vector4 to, float duration)
    {
        var t = SpawnValue(kind, duration);
        t.Material = material;
        t.EndValue = to;
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game (or real) time.</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var s = SpawnSequence();
        s.Unscaled = unscaled;
        s.AppendInterval(Sanitize(delay));
        if (callback != null)
        {
            s.AppendCallback(callback);
        }

        return new Tween(s);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks before it first plays.</summary>
    public Sequence Sequence() => new(SpawnSequence());

    /// <summary>Kills every tween bound to <paramref name="target"/> (for an object, also those of its transform
    /// and components). Returns how many.</summary>
    public int KillTweensOf(object? target, bool complete = false)
    {
        if (target == null)
        {
            return 0;
        }

        var killed = 0;
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var item = _active[i];
            if (item.Alive && item.Parent == null && Matches(item, target))
            {
                Kill(item, complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while a tween bound to <paramref name="target"/> is alive.</summary>
    public bool IsTweening(object? target)
    {
        if (target == null)
        {
            return false;
        }

        for (var i = 0; i < _active.Count; i++)
        {
            var item = _active[i];
            if (item.Alive && item.Parent == null && Matches(item, target))
            {
                return true;
            }
        }

        return false;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var item = _active[i];
            if (item.Alive && item.Parent == null)
            {
                Kill(item, complete);
                killed++;
            }
        }

        return killed;
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        var count = _active.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var item = _active[i];
            if (item.Alive && item.Parent == null)
            {
                Step(item, deltaTime, unscaledDeltaTime);
            }

            if (Keep(item))
            {
                _active[write++] = item;
            }
        }

        // Tweens started by callbacks during this pass play from the next frame.
        for (var i = count; i < _active.Count; i++)
        {
            var item = _active[i];
            if (Keep(item))
            {
                _active[write++] = item;
            }
        }

        if (write < _active.Count)
        {
            _active.RemoveRange(write, _active.Count - write);
        }

        // Pooled only now, so nothing reused during the pass can appear in the list twice.
        if (_released.Count > 0)
        {
            for (var i = 0; i < _released.Count; i++)
            {
                Release(_released[i]);
            }

            _released.Clear();
        }
    }

    internal ValueTween SpawnValue(TweenValueKind kind, float duration)
    {
        ValueTween t;
        if (Recycle && _valuePool.Count > 0)
        {
            t = _valuePool.Pop();
            t.InPool = false;
        }
        else
        {
            t = new ValueTween(this);
        }

        t.Kind = kind;
        t.Duration = Sanitize(duration);
        t.Ease = DefaultEase;
        Activate(t);
        return t;
    }

    internal SequenceTween SpawnSequence()
    {
        SequenceTween s;
        if (Recycle && _sequencePool.Count > 0)
        {
            s = _sequencePool.Pop();
            s.InPool = false;
        }
        else
        {
            s = new SequenceTween(this);
        }

        s.Ease = Ease.Linear;
        Activate(s);
        return s;
    }

    /// <summary>Ends a top-level tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    internal void Kill(TweenItem item, bool complete)
    {
        if (!item.Alive || item.Parent != null)
        {
            return;
        }

        if (item.Target != null && item.TargetGone)
        {
            // Its object is gone: no end value to show and no callback to run on it.
            KillItem(item, fireOnKill: false);
            return;
        }

        if (complete && !item.Completed)
        {
            if (item.Loops < 0)
            {
                // An endless tween completes at the end of the loop it is in.
                item.Loops = item.CompletedLoops + 1;
            }

            SafeGoto(item, Math.Max(item.Position, item.FullDuration));

            // A speed-based tween learns its length only when it starts, inside the first jump.
            if (item.Alive && !item.Completed)
            {
                SafeGoto(item, Math.Max(item.Position, item.FullDuration));
            }
        }

        KillItem(item, fireOnKill: true);
    }

    internal void KillItem(TweenItem item, bool fireOnKill)
    {
        if (!item.Alive)
        {
            return;
        }

        item.Alive = false;
        if (item is SequenceTween s)
        {
            MarkChildrenDead(s);
        }

        if (fireOnKill)
        {
            item.Invoke(item.OnKillAction);
        }
    }

    internal void SafeGoto(TweenItem item, double position)
    {
        try
        {
            item.Goto(position);
        }
        catch (Exception e)
        {
            var root = item;
            while (root.Parent != null)
            {
                root = root.Parent;
            }

            KillItem(root, fireOnKill: false);
            if (SafeMode)
            {
                Host.Log.Warning("tween killed: its value could not be read or written (" + e.GetType().Name + ": " + e.Message + ")");
            }
            else
            {
                Host.Log.Error("tween killed: its value could not be read or written: " + e);
            }
        }
    }

    internal void ReportCallbackFailure(Exception e)
    {
        if (SafeMode)
        {
            Host.Log.Warning("tween callback failed: " + e.GetType().Name + ": " + e.Message);
        }
        else
        {
            Host.Log.Error("tween callback failed: " + e);
        }
    }

    internal void Notice(string message)
    {
        if (!LogErrorsOnly)
        {
            Host.Log.Warning(message);
        }
    }

    private void Step(TweenItem item, float deltaTime, float unscaledDeltaTime)
    {
        if (item.Target != null && item.TargetGone)
        {
            // Bound to an object that is gone: it dies quietly, no callback touches the dead object.
            KillItem(item, fireOnKill: false);
            return;
        }

        if (item.Paused)
        {
            return;
        }

        var dt = item.Unscaled ? unscaledDeltaTime : deltaTime;
        if (dt <= 0f && item.Started)
        {
            return;
        }

        SafeGoto(item, item.Position + dt);
    }

    private bool Keep(TweenItem item)
    {
        if (item.Alive && item.Parent == null)
        {
            return true;
        }

        // Nested ones leave the list but belong to their sequence until it dies.
        item.InList = false;
        if (item.Parent == null)
        {
            _released.Add(item);
        }

        return false;
    }

    private void Activate(TweenItem item)
    {
        item.Id = NextId();
        item.Alive = true;
        item.InList = true;
        _active.Add(item);
    }

    private void Release(TweenItem item)
    {
        if (item.InList || item.InPool || item.Alive || item.Parent != null)
        {
            return;
        }

        if (item is SequenceTween s)
        {
            for (var i = 0; i < s.EntryCount; i++)
            {
                var child = s.ChildAt(i);
                if (child != null)
                {
                    child.Parent = null;
                    child.Alive = false;
                    Release(child);
                }
            }
        }

        item.Reset();
        if (!Recycle)
        {
            return;
        }

        item.InPool = true;
        if (item is ValueTween v)
        {
            _valuePool.Push(v);
        }
        else if (item is SequenceTween seq)
        {
            _sequencePool.Push(seq);
        }
    }

    private static void MarkChildrenDead(SequenceTween s)
    {
        for (var i = 0; i < s.EntryCount; i++)
        {
            var child = s.ChildAt(i);
            if (child != null)
            {
                child.Alive = false;
                if (child is SequenceTween nested)
                {
                    MarkChildrenDead(nested);
                }
            }
        }
    }

    private static bool Matches(TweenItem item, object target)
        => ReferenceEquals(item.Target, target) || (target is GameObject go && ReferenceEquals(item.TargetObject, go));

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private int NextId()
    {
        _nextId++;
        if (_nextId <= 0)
        {
            _nextId = 1;
        }

        return _nextId;
    }
}
