namespace ZekBall.Platform.Timing;

/// <summary>
/// Spare bodies of one kind, owned by the component that starts them (main thread only, like routines).
/// <see cref="Rent"/> gives a body ready to set up and start; it comes back by itself when it has run to its end.
/// </summary>
public sealed class RoutineBodyPool<T> : IRoutineBodyPool
    where T : RoutineBody, new()
{
    // A burst beyond this many bodies at once is left to the collector afterwards.
    private const int MaxSpare = 64;

    private readonly Stack<T> _spare = new();

    /// <summary>Bodies waiting to be rented.</summary>
    public int SpareCount => _spare.Count;

    public T Rent()
    {
        var body = _spare.Count > 0 ? _spare.Pop() : new T();
        body.Rented(this);
        return body;
    }

    void IRoutineBodyPool.Return(RoutineBody body)
    {
        if (_spare.Count < MaxSpare && body is T mine)
        {
            _spare.Push(mine);
        }
    }
}
