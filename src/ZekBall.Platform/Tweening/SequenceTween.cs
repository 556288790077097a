/*
 * Lays child tweens and callbacks out by start time and plays them from a single clock. The
 * placing methods go through Add, except AppendInterval, which only moves the end. The inherited
 * Goto calls Startup once before the first Render, then Render turns eased loop progress into a
 * time and hands each child its own local position. BeginLoop prepares the entries between loops.
 */
namespace ZekBall.Platform.Tweening;

/// <summary>Tweens and callbacks placed on one timeline that plays, loops and dies as one tween.</summary>
internal sealed class SequenceTween : TweenItem
{
    private readonly List<SequenceEntry> _entries = new();
    private double _end;
    /// <summary>
    /// Start time of the last appended tween, where Join places its item. Appending 1 s and then 2
    /// s tweens leaves this at 1 and _end at 3, so a joined tween starts at 1.
    /// </summary>
    private double _lastAppendAt;
    private bool _loopForward = true;

    internal SequenceTween(TweenManager manager)
        : base(manager)
    {
    }

    internal int EntryCount => _entries.Count;

    internal TweenItem? ChildAt(int index) => _entries[index].Item;

    internal void Append(TweenItem item)
    {
        _lastAppendAt = _end;
        Add(_end, item, null);
    }

    internal void Join(TweenItem item) => Add(_lastAppendAt, item, null);

    internal void Insert(double at, TweenItem item) => Add(Math.Max(0.0, at), item, null);

    internal void AppendInterval(double seconds) => _end += Math.Max(0.0, seconds);

    internal void InsertCallback(double at, Action callback) => Add(Math.Max(0.0, at), null, callback);

    internal void AppendCallback(Action callback) => Add(_end, null, callback);

    internal bool Contains(TweenItem item)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var child = _entries[i].Item;
            if (child == item || (child is SequenceTween s && s.Contains(item)))
            {
                return true;
            }
        }

        return false;
    }

    private void Add(double at, TweenItem? item, Action? callback)
    {
        var entry = new SequenceEntry { At = at, Item = item, Callback = callback };
        if (item != null)
        {
            item.Parent = this;
            _end = Math.Max(_end, at + item.FullDuration);
        }
        else
        {
            _end = Math.Max(_end, at);
        }

        // Kept in time order (stable), so children play in the order they start.
        var index = _entries.Count;
        // The strict comparison puts an entry after those with the same time, so ties run in the
        // order they were added.
        while (index > 0 && _entries[index - 1].At > at)
        {
            index--;
        }

        _entries.Insert(index, entry);
        Duration = (float)_end;
    }

    protected override void Startup()
    {
        // Children's settings may have changed since they were added.
        var end = _end;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Item != null)
            {
                // Only the end can grow here; start times stay put. A 1 s child at 1 that now
                // loops twice moves the end from 2 to 3.
                end = Math.Max(end, e.At + e.Item.FullDuration);
            }
        }

        _end = end;
        Duration = (float)end;
        _loopForward = true;
    }

    /// <summary>
    /// Rewinds children by setting fields, so nothing is drawn and Started stays true: start values
    /// are kept, yet step and complete callbacks can fire again. Yoyo children keep their state
    /// because Render walks them back.
    /// </summary>
    protected override void BeginLoop(int loop)
    {
        _loopForward = LoopType != LoopType.Yoyo || (loop & 1) == 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Fired = false;
            _entries[i] = e;
            if (LoopType != LoopType.Yoyo && e.Item != null)
            {
                e.Item.Position = 0;
                e.Item.CompletedLoops = 0;
                e.Item.Completed = false;
            }
        }
    }

    protected override void Render(int loop, double fraction)
    {
        var f = (float)fraction;
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards)
        {
            // With linear ease and a 2 s duration, a quarter through loop 1 gives 0.75, so time is
            // 1.5.
            f = 1f - f;
        }

        var time = Easing.Evaluate(Ease, f) * (double)Duration;
        if (backwards)
        {
            // Last to first, so where children share a value the earlier one writes last.
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var child = _entries[i].Item;
                child?.Goto(time - _entries[i].At);
                if (!Alive)
                {
                    return;
                }
            }

            return;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Item != null)
            {
                e.Item.Goto(time - e.At);
            }
            else if (!e.Fired && _loopForward && time >= e.At)
            {
                // Stored before the call, because the entry is a struct copy and the callback may
                // change the list or end the sequence.
                e.Fired = true;
                _entries[i] = e;
                Invoke(e.Callback);
            }

            if (!Alive)
            {
                return;
            }
        }
    }

    protected override void ResetValues()
    {
        _entries.Clear();
        _end = 0;
        _lastAppendAt = 0;
        _loopForward = true;
    }
}
