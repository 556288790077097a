/*
 * Decides whether the process goes on as a client or a server, stores that choice in the host's
 * settings and loads the matching scene. Awake starts a routine that animates the loading text and
 * Start a second one that reads the launch argument; the two run side by side and share no state.
 * The click methods make the same choice without an argument. The settings carry the result out of
 * this class, so each path writes them before it loads a scene.
 */
using System.Collections;
using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>
/// The alternative launcher: loading dots while it signs in to the game services, then a shorter launch
/// argument (-server_PORT_FORMAT_LOBBY_PLAYERS) read into stored settings, and its own two scenes:
/// <see cref="MenuSceneName"/> for a client and <see cref="ServerSceneName"/> for a server.
/// </summary>
public sealed class Preloader : Component
{
    public const string MenuSceneName = "02 Menu Manager";
    public const string ServerSceneName = "Desert";

    public UiText? loadText;

    /// <summary>Kept for the scene set-up; no operation uses it.</summary>
    public GameObject? errorVersionPanel;

    protected override void Awake()
    {
        Host.Log.Info("Start with Android");
        StartRoutine(LoadingDots());
    }

    protected override void Start() => StartRoutine(Launch());

    /// <summary>Does nothing: the version is checked by the sign-in screen.</summary>
    public void checkVersion()
    {
    }

    /// <summary>
    /// Stores the role alone; a port, lobby name or player count already in the settings stays as
    /// it was.
    /// </summary>
    public void click_ClientBtn()
    {
        Host.Log.Info("Запускаю как клиент");
        Host.Settings.SetString("Role", "Client");
        Host.Scenes.LoadScene(MenuSceneName);
    }

    /// <summary>
    /// Writes the same keys that Launch fills from a complete server argument, with a drawn port
    /// and a fixed format and player count.
    /// </summary>
    public void click_ServerBtn()
    {
        Host.Log.Info("Запускаю как сервер");
        Host.Settings.SetString("Mode", "MultiPlayer");
        // Both bounds can be drawn. The number serves as the port and in the lobby name, so a draw
        // of 7000 gives "Lobby_7000".
        var port = Host.Random.RangeInclusive(SelectingRolePanel.LowestPort, SelectingRolePanel.HighestPort);
        Host.Log.Info("Порт " + port.ToString(CultureInfo.InvariantCulture));
        Host.Settings.SetString("Role", "Server");
        Host.Settings.SetInt("Port", port);
        Host.Settings.SetString("MatchFormat", "DeathMatch");
        Host.Settings.SetString("LobbyName", string.Format(CultureInfo.InvariantCulture, "Lobby_{0}", port));
        Host.Settings.SetInt("MaxPlayers", 2);
        Host.Scenes.LoadScene(ServerSceneName);
    }

    private IEnumerator LoadingDots()
    {
        while (true)
        {
            foreach (var dots in new[] { "Loading.", "Loading..", "Loading..." })
            {
                if (loadText != null)
                {
                    loadText.Text = dots;
                }

                // The wait stays outside the null check: without a text the endless loop must
                // still yield, or it would never hand control back.
                yield return Wait.Seconds(1f);
            }
        }
    }

    /// <summary>
    /// Stores each value as soon as it is read. A part that fails ends the routine with no scene
    /// loaded, so this scene stays and the dots go on.
    /// </summary>
    private IEnumerator Launch()
    {
        // The game services sign-in comes with the lobby manager; without it the launcher reads on.
        Host.Log.Warning("game services are not part of this build; the launcher reads its argument without them");
        yield return null;

        var argument = ServerLaunchArgument.Find(Host.App.CommandLineArgs);
        Host.Log.Info("===== Аргумент при запуске сервера: " + (argument ?? string.Empty) + " =====");
        if (string.IsNullOrEmpty(argument))
        {
            Host.Settings.SetString("Role", "Client");
            Host.Scenes.LoadScene(MenuSceneName);
            yield break;
        }

        // "-server_7000_DeathMatch_Room_4" gives port 7000, format "DeathMatch", lobby "Room" and
        // 4 players. Each underscore separates, so a lobby "A_B" would put "B" where the player
        // count is read.
        var parts = argument.Split('_');
        Host.Log.Info("Параметры запуска из preload:");
        if (parts[0] == ServerLaunchArgument.Prefix)
        {
            Host.Log.Info("Запускаю как сервер");
            Host.Settings.SetString("Role", "Server");
            Host.Settings.SetString("Mode", "MultiPlayer");
        }

        // A missing or non-numeric part stops the launcher after what came before it was stored.
        if (!Part(parts, 1, out var portText) || !int.TryParse(portText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var port))
        {
            Host.Log.Error("launcher: the argument's port is missing or not a whole number");
            yield break;
        }

        Host.Log.Info("На порту номер " + port.ToString(CultureInfo.InvariantCulture));
        Host.Settings.SetInt("Port", port);
        if (!Part(parts, 2, out var format))
        {
            Host.Log.Error("launcher: the argument has no match format");
            yield break;
        }

        Host.Log.Info("Формат матча: " + format);
        Host.Settings.SetString("MatchFormat", format);
        if (!Part(parts, 3, out var lobby))
        {
            Host.Log.Error("launcher: the argument has no lobby name");
            yield break;
        }

        Host.Log.Info("===== Буду создавать лобби с именем " + lobby + " =====");
        Host.Settings.SetString("LobbyName", lobby);
        if (!Part(parts, 4, out var playersText))
        {
            Host.Log.Error("launcher: the argument has no player count");
            yield break;
        }

        Host.Log.Info("===== Количество ИГРОКОВ в лобби: " + playersText);
        // A leading sign is accepted, while spaces, decimals and an empty part are refused.
        if (!int.TryParse(playersText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var players))
        {
            Host.Log.Error("launcher: the argument's player count is not a whole number");
            yield break;
        }

        Host.Settings.SetInt("MaxPlayers", players);
        Host.Scenes.LoadScene(ServerSceneName);
    }

    /// <summary>
    /// Tells a missing part from an empty one: with two parts, index 2 returns false, while the gap
    /// in "7000__Room" returns true with an empty value.
    /// </summary>
    private static bool Part(string[] parts, int index, out string value)
    {
        value = index < parts.Length ? parts[index] : string.Empty;
        return index < parts.Length;
    }
}
