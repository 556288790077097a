using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Testing;

/// <summary>
/// A real host on the test clock for one test, with its storage in a temporary folder and a quiet log.
/// The engine catches what a hook, handler, routine or tween throws and logs it as an error line, which keeps a
/// game running but would let a broken test pass. So the fixture watches its log, and disposing it fails the test
/// on any error line that no <see cref="ExpectError"/> declared, and on any declared error that never came.
/// </summary>
public sealed class HostFixture : IDisposable
{
    private readonly ErrorWatch _errors = new();
    private readonly bool _ownsRoot;
    private bool _disposed;

    public HostFixture(
        int seed = 1,
        int width = 540,
        int height = 960,
        string? contentFolder = null,
        LaunchOptions? launch = null,
        string? version = null,
        string? storageRoot = null,
        IReadOnlyList<string>? arguments = null)
    {
        // A given storage root belongs to the caller (an installation opened again keeps its files).
        _ownsRoot = storageRoot == null;
        Root = storageRoot ?? Path.Combine(Path.GetTempPath(), "zekball-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log = new GameLog(filePath: null, toConsole: false);
        Log.LineWritten += OnLine;
        Host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            StorageRoot = Root,
            ScreenWidth = width,
            ScreenHeight = height,
            ContentFolder = contentFolder,
            Launch = launch ?? new LaunchOptions(),
            Version = version,
            Arguments = arguments ?? Array.Empty<string>(),
            Log = Log,
        });
    }

    /// <summary>The storage folder (temporary unless given); the host's config and data folders lie under it.</summary>
    public string Root { get; }

    public GameHost Host { get; }

    public GameLog Log { get; }

    /// <summary>
    /// Declares that error lines containing <paramref name="text"/> belong to the test: they do not fail it, and
    /// at least one of them must have been written by the time the fixture is disposed.
    /// </summary>
    public void ExpectError(string text) => _errors.Expect(text);

    /// <summary>Error lines containing <paramref name="text"/> may come, but need not.</summary>
    public void AllowError(string text) => _errors.Allow(text);

    /// <summary>The error lines so far that no <see cref="ExpectError"/> declared.</summary>
    public IReadOnlyList<string> UnexpectedErrors => _errors.Unexpected;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Disposing runs OnDisable/OnDestroy, whose failures count too.
        Host.Dispose();
        Log.LineWritten -= OnLine;
        Log.Dispose();
        if (_ownsRoot)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        _errors.Verify("the host");
    }

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            _errors.Saw(line.ToString());
        }
    }
}
