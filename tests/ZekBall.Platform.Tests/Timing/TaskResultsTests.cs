/*
 * Checks reading a task's result without waiting: an unfinished task throws
 * InvalidOperationException, which avoids blocking the calling thread.
 */
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tests.Timing;

public sealed class TaskResultsTests
{
    [Fact]
    public void A_finished_task_gives_its_result_a_running_one_throws_instead_of_blocking()
    {
        Assert.Equal(7, Task.FromResult(7).CompletedResult());

        var running = new TaskCompletionSource<int>();
        Assert.Throws<InvalidOperationException>(() => running.Task.CompletedResult());

        // The same task now counts as finished, so the call reports its own error, wrapped in an
        // AggregateException as Task.Result does.
        running.SetException(new IOException("gone"));
        var failure = Assert.Throws<AggregateException>(() => running.Task.CompletedResult());
        Assert.IsType<IOException>(failure.InnerException);
    }
}
