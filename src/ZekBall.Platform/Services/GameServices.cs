using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Services;

/// <summary>
/// The game services of the process: initialisation, anonymous sign-in with profiles, and the lobby
/// service. Calls run on socket threads; every task they return completes on the main thread, between
/// frames, so code after an await (or a routine waiting on the task) is back in the game loop.
/// </summary>
public sealed class GameServices : IDisposable
{
    public const string DefaultAddress = "http://127.0.0.1:5080/";

    private readonly MainThreadQueue _queue;
    private readonly ServicesConnection _connection = new();
    private Task? _initializing;

    public GameServices(MainThreadQueue queue, GameLog log, CredentialStore credentials)
    {
        _queue = queue;
        Log = log;
        Authentication = new ServicesAuthentication(this, _connection, credentials);
        Lobbies = new LobbyService(this, _connection);
    }

    public ServicesState State { get; private set; }

    /// <summary>Where the services answer; set it before <see cref="InitializeAsync"/>.</summary>
    public string BaseAddress { get; set; } = DefaultAddress;

    public ServicesAuthentication Authentication { get; }

    public LobbyService Lobbies { get; }

    internal GameLog Log { get; }

    /// <summary>
    /// Reaches the services at <see cref="BaseAddress"/>. Completes once initialised; a failure leaves the
    /// state uninitialised (so it may be tried again) and faults the task with a <see cref="ServicesException"/>.
    /// </summary>
    public Task InitializeAsync()
    {
        if (State == ServicesState.Initialized)
        {
            return Task.CompletedTask;
        }

        if (_initializing is { } running)
        {
            return running;
        }

        var text = BaseAddress.EndsWith('/') ? BaseAddress : BaseAddress + "/";
        // The access token travels with every call: plain http only to this machine.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address)
            || !(address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback)))
        {
            return Task.FromException(new ServicesException("initialization_failed", "the game services address is neither https nor plain http on this machine"));
        }

        State = ServicesState.Initializing;
        _connection.SetBase(address);
        var done = new TaskCompletionSource();
        _initializing = done.Task;
        _ = Task.Run(async () =>
        {
            var reply = await _connection.SendAsync(HttpMethod.Get, "info", null, null, CancellationToken.None).ConfigureAwait(false);
            _queue.Post(() =>
            {
                _initializing = null;
                if (reply.IsSuccess)
                {
                    State = ServicesState.Initialized;
                    done.TrySetResult();
                }
                else
                {
                    State = ServicesState.Uninitialized;
                    done.TrySetException(new ServicesException("initialization_failed", "the game services did not start: " + reply.Detail, reply.Status));
                }
            });
        });
        return _initializing;
    }

    /// <summary>
    /// Runs <paramref name="work"/> off the main thread and completes the returned task from the main-thread
    /// queue, so its continuations run in the game loop.
    /// </summary>
    internal Task<T> OnMainThread<T>(Func<CancellationToken, Task<T>> work)
    {
        var done = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work(CancellationToken.None).ConfigureAwait(false);
                _queue.Post(() => done.TrySetResult(result));
            }
            catch (Exception e)
            {
                _queue.Post(() => done.TrySetException(e));
            }
        });
        return done.Task;
    }

    /// <summary>Completes a task on the main thread without leaving it first (checks that need no request).</summary>
    internal Task<T> FailOnMainThread<T>(Exception exception)
    {
        var done = new TaskCompletionSource<T>();
        _queue.Post(() => done.TrySetException(exception));
        return done.Task;
    }

    internal void Post(Action action) => _queue.Post(action);

    public void Dispose() => _connection.Dispose();
}
