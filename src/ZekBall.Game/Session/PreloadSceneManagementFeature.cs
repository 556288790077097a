using System.Collections;
using System.Globalization;
using ZekBall.Game.Audio;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// The start-up scene's control. Every time the scene is created it runs one start-up sequence: the process-wide
/// start-up (settings asset and test-mode flag, the wipe of stored settings and credentials after an application
/// update, the persisted record: done once per process, see <see cref="SessionObjects.StartUp"/>), the tweening
/// set-up, audio, the game services' sign-in (once per process), and finally the command line: a player's client opens the sign-in screen, a "-server..." argument fills the session record
/// and the dedicated server goes on to the menu scene.
/// </summary>
public sealed class PreloadSceneManagementFeature : Component
{
    /// <summary>Developer switch: show the role-selection screen instead of the sign-in screen.</summary>
    public const string SelectRoleOption = "--select-role";

    public const string ServicesFailedMessage = "An error occurred during authentication, try again later";

    public SaveAndLoadDataFeature? _saveAndLoadDataFeature;
    public AudioFeature? _audioFeature;
    public SignInPanel? signInPanel;
    public SelectingRolePanel? selectingRolePanel;
    public TempDataSaver? tempSaver;
    public ErrorPanel? errorPanel;
    public WaitPanel? waitPanel;

    /// <summary>The sequence has read the command line (false while it waits, or after it stopped on a failure).</summary>
    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // The process-wide start-up (settings asset and test mode, the wipe after an update, the persisted record)
        // runs once per process, before the first scene of any way the executable starts; here it finds it done.
        var process = SessionObjects.StartUp(Host);
        _saveAndLoadDataFeature = process.Data;
        _saveAndLoadDataFeature.isTestMode = process.Settings.testMode;

        _audioFeature = FindObjectOfType<AudioFeature>();
        signInPanel = FindObjectOfType<SignInPanel>(includeInactive: true);
        selectingRolePanel = FindObjectOfType<SelectingRolePanel>(includeInactive: true);
        tempSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        errorPanel = FindObjectOfType<ErrorPanel>(includeInactive: true);
        waitPanel = FindObjectOfType<WaitPanel>(includeInactive: true);

        GameTweens.Configure(Host);

        _audioFeature?.Init();

        var services = new GameServicesSignIn(this);
        yield return services.Run();
        if (!services.Succeeded)
        {
            // The failure panel stays up without a close control; the command line is not read.
            yield break;
        }

        ReadCommandLine();
    }

    private void ReadCommandLine()
    {
        var argument = ServerLaunchArgument.Find(Host.App.CommandLineArgs);
        Host.Log.Info("===== Аргумент при запуске сервера: " + ServerLaunchArgument.ForLog(argument ?? string.Empty) + " =====");
        if (string.IsNullOrEmpty(argument))
        {
            if (tempSaver != null)
            {
                tempSaver.Role = Role.Client;
            }

            if (HasOption(SelectRoleOption) && selectingRolePanel != null)
            {
                Host.Log.Info("выбор роли: " + SelectRoleOption);
                selectingRolePanel.GameObject.SetActive(true);
            }
            else
            {
                Host.Log.Info("Запускаю как клиент");
                signInPanel?.GameObject.SetActive(true);
            }

            Finished = true;
            return;
        }

        Host.Log.Info("Параметры запуска из preload:");
        if (!ServerLaunchArgument.TryParse(argument, out var parsed, out var error) || parsed == null)
        {
            // Nothing to serve with: stop rather than wait for a lobby that can never be made.
            Host.Log.Error(error);
            Host.Quit();
            return;
        }

        var saver = tempSaver;
        if (saver == null)
        {
            Host.Log.Error("start-up: no session record to take the server argument");
            Host.Quit();
            return;
        }

        if (parsed.IsServer)
        {
            Host.Log.Info("Запускаю как сервер");
            saver.Role = Role.Server;
            saver.RaceMode = RaceMode.OnlineRace;
        }

        saver.ServerPort = parsed.Port;
        saver.MatchType = parsed.MatchType;
        saver.LobbyName = parsed.LobbyName;
        saver.PlayersMaxCount = parsed.PlayersMaxCount;
        saver.ServerIP = parsed.ServerIP;
        saver.ServerCity = parsed.ServerCity;
        saver.MatchCost = parsed.MatchCost;
        saver.ServerApiKey = parsed.ServerApiKey;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Сервер в {0}, внешний ip: {1}, порт: {2}, лобби {3} c {4} игроками, стоимость = {5} ZEK",
            parsed.ServerCity, parsed.ServerIP, parsed.Port, parsed.LobbyName, parsed.Fields[4], parsed.Fields[7]));
        Finished = true;

        // The dedicated server needs no screen here: it goes on to the menu scene, which starts the server.
        if (saver.Role == Role.Server)
        {
            Host.Scenes.LoadScene(StringHelper.LobbySceneName);
        }
    }

    private bool HasOption(string option)
    {
        foreach (var arg in Host.App.CommandLineArgs)
        {
            if (arg == option)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Shows the failure of the game services' sign-in: no close control, the start-up stops.</summary>
    internal void ShowServicesFailure()
    {
        if (errorPanel == null)
        {
            return;
        }

        errorPanel.SetActive(true);
        errorPanel.SetMessage(ServicesFailedMessage);
        errorPanel.ShowCloseBtn(false);
    }
}
