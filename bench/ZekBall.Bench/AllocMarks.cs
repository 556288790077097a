using System.Diagnostics.Tracing;

namespace ZekBall.Bench;

/// <summary>
/// Marks the spans the alloc bench counts, so that a trace of the run (allocation ticks with their stacks) can be cut
/// to race frames: a scene load allocates far more than a race and would hide it. Costs nothing when nobody listens.
/// </summary>
[EventSource(Name = "ZekBall-AllocMarks")]
internal sealed class AllocMarks : EventSource
{
    public static readonly AllocMarks Log = new();

    [Event(1)]
    public void Begin() => WriteEvent(1);

    [Event(2)]
    public void End() => WriteEvent(2);
}
