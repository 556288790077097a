namespace ZekBall.Platform.Timing;

/// <summary>
/// A reusable routine body that works for one owner, handed to it by <see cref="For"/> right after renting and
/// dropped when the body ends: the common case, so each such body does not keep its own field and setter.
/// </summary>
public abstract class OwnedRoutineBody<TOwner> : RoutineBody
    where TOwner : class
{
    protected TOwner Owner { get; private set; } = null!;

    public RoutineBody For(TOwner owner)
    {
        Owner = owner;
        return this;
    }

    protected override void OnEnded() => Owner = null!;
}
