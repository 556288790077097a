/*
 * Gives a test its own GameHost, with a log that goes to neither file nor console. The storage
 * folder is made before the host and removed after it.
 */
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Platform.Tests.Core;

/// <summary>A host on the test clock with its storage in a temporary folder.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(int seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "zekball-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            StorageRoot = Root,
            Log = new GameLog(filePath: null, toConsole: false),
        });
    }

    public string Root { get; }

    public GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            // An IOException here is ignored: the folder then stays behind and the test result is
            // unaffected.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
