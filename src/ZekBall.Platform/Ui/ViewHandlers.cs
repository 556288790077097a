namespace ZekBall.Platform.Ui;

/// <summary>
/// The handlers of one view event, kept in an array sized ahead: a screen that subscribes in OnEnable and leaves in
/// OnDisable allocates nothing, where combining delegates makes a new one each time. Raising behaves as a delegate
/// would: handlers run in the order they came, a handler added or removed while the event runs counts from the next
/// raise on, and removing takes the last matching subscription.
/// </summary>
internal sealed class ViewHandlers
{
    private Action[] _items = new Action[4];
    private int _count;
    private int _raising;

    public void Add(Action? handler)
    {
        if (handler == null)
        {
            return;
        }

        Detach(_count + 1);
        _items[_count++] = handler;
    }

    public void Remove(Action? handler)
    {
        if (handler == null)
        {
            return;
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            if (Equals(_items[i], handler))
            {
                Detach(_count);
                Array.Copy(_items, i + 1, _items, i, _count - i - 1);
                _items[--_count] = null!;
                return;
            }
        }
    }

    /// <summary>Runs every handler; the first that throws stops the rest, as with a delegate.</summary>
    public void Invoke()
    {
        var items = _items;
        var count = _count;
        _raising++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                items[i]();
            }
        }
        finally
        {
            _raising--;
        }
    }

    public bool IsEmpty => _count == 0;

    // A raise in progress keeps reading the array it started with; a change meanwhile (or growth) works on a copy.
    private void Detach(int needed)
    {
        if (_raising == 0 && needed <= _items.Length)
        {
            return;
        }

        var copy = new Action[Math.Max(needed, _items.Length * (needed > _items.Length ? 2 : 1))];
        Array.Copy(_items, copy, _count);
        _items = copy;
    }
}
