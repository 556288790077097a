/*
 * Sets up a KalmoLobbyManager on a host from the services fixture and lets a test drive it. Start
 * wires the log and event counters and by default waits for initialisation. After that a test
 * calls the manager and hands the task or condition to Run or Until, which fail the test when
 * ServicesFixture.RunUntil gives up.
 */
using ZekBall.Game.Online;
using ZekBall.Game.Tests.Services;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Online;

/// <summary>One installation with its lobby manager, started and initialised, and the log lines it wrote.</summary>
public sealed class LobbyManagerRig
{
    private LobbyManagerRig(GameHost host, KalmoLobbyManager manager, List<LogLine> lines)
    {
        Host = host;
        Manager = manager;
        Lines = lines;
    }

    public GameHost Host { get; }

    public KalmoLobbyManager Manager { get; }

    public List<LogLine> Lines { get; }

    public int InitEvents { get; private set; }

    public int CreateEvents { get; private set; }

    /// <param name="server">Stores "Role" = "Server" first, as a dedicated server's start does.</param>
    public static LobbyManagerRig Start(ServicesFixture services, string name, bool server = false, Action<KalmoLobbyManager>? configure = null, bool waitForInit = true)
    {
        var host = services.Installation(name);
        var lines = new List<LogLine>();
        // Hooked up before the manager exists, so lines logged while it is being added and
        // initialised are kept too.
        host.Log.LineWritten += lines.Add;
        if (server)
        {
            // Stored before the component is added, so the role is there from the manager's first
            // read.
            host.Settings.SetString(KalmoLobbyManager.RoleSettingKey, "Server");
        }

        var manager = new GameObject("KalmoLobbyManager", host.Scenes.ActiveScene).AddComponent<KalmoLobbyManager>();
        configure?.Invoke(manager);
        var rig = new LobbyManagerRig(host, manager, lines);
        manager.LobbyInitSuccess += () => rig.InitEvents++;
        manager.LobbyCreateSuccess += () => rig.CreateEvents++;
        if (waitForInit)
        {
            Assert.True(ServicesFixture.RunUntil(host, () => manager.isInit), "the lobby manager did not initialise");
        }

        return rig;
    }

    public T Run<T>(Task<T> task)
    {
        Assert.True(ServicesFixture.RunUntil(Host, () => task.IsCompleted), "a lobby manager call did not complete");
        // The task is complete here, so GetResult does not block, and a failed task rethrows its
        // own exception into the test.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Only completion is checked: a faulted task also counts as completed, and its exception stays
    /// in the task.
    /// </summary>
    public void Run(Task task) => Assert.True(ServicesFixture.RunUntil(Host, () => task.IsCompleted), "a lobby manager call did not complete");

    public void Until(Func<bool> condition, string what) => Assert.True(ServicesFixture.RunUntil(Host, condition), what);

    public List<string> Messages(LogLevel? level = null)
    {
        var messages = new List<string>();
        foreach (var line in Lines)
        {
            if (level is null || line.Level == level)
            {
                messages.Add(line.Message);
            }
        }

        return messages;
    }

    /// <summary>The dedicated server's lobby for a match of <paramref name="players"/>, created and in place.</summary>
    public void CreateLobby(string name = "Lobby1", int players = 2, string city = "Moscow", int port = 7777)
    {
        // Counting from the value before the call makes a second lobby wait for its own event:
        // with CreateEvents at 1, the wait ends at 2.
        var before = CreateEvents;
        Manager.CreateLobby(name, port, "PvP race", players, city, "203.0.113.5", 10);
        Until(() => CreateEvents > before, "the lobby was not created");
    }
}
