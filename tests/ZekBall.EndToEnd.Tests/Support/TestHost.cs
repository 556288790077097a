/*
 * Builds a GameHost over a fresh, uniquely named temp folder, with a log that writes to neither
 * file nor console, and removes both on disposal.
 */
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>A host on the test clock with its storage in a temporary folder.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int width = 540, int height = 960, int seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "zekball-e2e-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            StorageRoot = Root,
            ScreenWidth = width,
            ScreenHeight = height,
            Log = new GameLog(filePath: null, toConsole: false),
        });
    }

    public string Root { get; }

    public GameHost Host { get; }

    public void Dispose()
    {
        // The host goes first, while its storage folder still exists. An IOException from the
        // delete is swallowed, so a leftover folder doesn't fail the test.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
