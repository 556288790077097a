namespace ZekBall.Backend.Hosting;

/// <summary>
/// The lifetime of a backend hosted inside another program: it starts and stops when that program says, and leaves
/// Ctrl+C and SIGTERM to it (the standard console lifetime would stop the backend on them, or cancel its start).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
