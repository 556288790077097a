using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Tests.Menus;

/// <summary>
/// The real backend on loopback with a few accounts, and game hosts whose content points at it: what the
/// start-up, sign-in and menu tests share. Each test makes its own host (its own stored settings).
/// </summary>
public sealed class MenuBackend : IAsyncLifetime
{
    public const string Version = "1.4.0";

    private readonly List<TestHost> _hosts = new();
    private string _content = null!;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zekball-menu-tests", Guid.NewGuid().ToString("N"));

    public EmbeddedBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(Root, "backend"),
            Configure = options =>
            {
                options.GameName = StringHelper.GameName;
                options.GameVersion = Version;
                options.LogRequests = false;
                options.ServerKeys = ["menu-test-key"];
                options.Plans =
                [
                    new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 },
                    new PlanOptions { Id = 3, Name = "Gold", LevelLimit = 0 },
                    new PlanOptions { Id = 4, Name = "Platinum", LevelLimit = 0 },
                ];
                options.Accounts =
                [
                    new AccountOptions { UserName = "ann", Password = "ann-Pa55", Name = "Ann", Balance = 42, Plan = 3 },
                    new AccountOptions { UserName = "bob", Password = "bob-Pa55", Name = "Bob", Balance = 7, Plan = 4 },
                ];
            },
            Logging = logging => logging.ClearProviders(),
        });
        _content = await Loopback.ContentFor(Root, Backend.BaseAddress.ToString());
    }

    /// <summary>A host of the installed version <paramref name="version"/> with the given command line.</summary>
    public TestHost NewHost(string version = Version, params string[] args)
    {
        var t = new TestHost(seed: 3, contentFolder: _content, arguments: args);
        t.Host.App.Version = version;
        _hosts.Add(t);
        return t;
    }

    public async Task DisposeAsync()
    {
        foreach (var t in _hosts)
        {
            t.Dispose();
        }

        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    /// <summary>Ticks until <paramref name="condition"/> holds (replies come on socket threads).</summary>
    public static bool RunUntil(GameHost host, Func<bool> condition, double seconds = Loopback.Patience) =>
        Loopback.RunUntil(host, condition, seconds);
}
