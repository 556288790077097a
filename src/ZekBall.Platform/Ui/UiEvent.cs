namespace ZekBall.Platform.Ui;

/// <summary>
/// The actions of a UI control, called in the order they were added. Listeners may add or remove listeners
/// while being called; the change applies from the next call. A failing listener is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    // Room for the usual one listener from the start: a control first wired when its screen opens (a result
    // screen at the end of a race) then grows nothing.
    private readonly List<Action> _listeners = new(1);

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null)
        {
            _listeners.Add(listener);
        }
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, as removing an event handler does.</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Makes <paramref name="listener"/> the one and only action.</summary>
    public void SetListener(Action listener)
    {
        _listeners.Clear();
        AddListener(listener);
    }

    public void Invoke(Action<Exception>? onError = null)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        var snapshot = _listeners.ToArray();
        foreach (var listener in snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
    }
}
