/*
 * Polls a task without throwing: failed or cancelled also counts as complete.
 */
namespace ZekBall.Platform.Timing;

public sealed class WaitTask : IWaitCondition
{
    public WaitTask(Task task) => Task = task;

    public Task Task { get; }

    public bool IsComplete => Task.IsCompleted;
}
