using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Tests.Backend;

/// <summary>What the tests that talk to the real backend on loopback share.</summary>
public static class Loopback
{
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// How long a test waits for a reply before it gives up: well past the client's own request timeout, so
    /// on a busy machine a slow reply still arrives (or times out in the client) before the test stops waiting.
    /// </summary>
    public const double Patience = 60;

    /// <summary>Ticks the host on the test clock until the condition holds; replies arrive on socket threads.</summary>
    public static bool RunUntil(GameHost host, Func<bool> condition, double seconds = Patience)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            host.Tick(1f / 60f);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// A copy of the game's content under <paramref name="root"/> whose backend addresses point at
    /// <paramref name="backendAddress"/> (production) and at a port nobody serves (development).
    /// </summary>
    public static async Task<string> ContentFor(string root, string backendAddress)
    {
        var content = Path.Combine(root, "content");
        foreach (var file in Directory.GetFiles(TestHost.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(TestHost.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        await File.WriteAllTextAsync(Path.Combine(content, "Settings", "ApiSettings.json"),
            "{ \"productionBaseAddress\": \"" + backendAddress + "\", \"developmentBaseAddress\": \"http://127.0.0.1:"
            + FreePort() + "\" }");
        return content;
    }
}
