namespace ZekBall.Platform.Timing;

/// <summary>
/// Reading what a task gave once a routine has waited for it (<c>yield return Wait.For(task)</c>). The game's
/// code may not read <c>Task.Result</c>, which blocks the main thread on a task still running; this read
/// never blocks: on a task that has not finished it throws.
/// </summary>
public static class TaskResults
{
    /// <summary>The result of a finished task; a failed or cancelled task throws its exception as Result would.</summary>
    public static T CompletedResult<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("the task has not finished; wait for it in a routine first");
        }

        // Finished: this read returns at once.
#pragma warning disable RS0030
        return task.Result;
#pragma warning restore RS0030
    }
}
