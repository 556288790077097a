using System.Collections;
using System.Globalization;
using System.Numerics;
using ZekBall.Game.Backend;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Autoplay;

/// <summary>
/// The scripted player's online races (--autoplay-online): from the main menu it opens the lobby list, taps the
/// first lobby of the city, and declares ready once it is connected to the lobby's server and the opponent shows
/// in the lobby panel. "TestScene" is raced as any race; when the server's word comes it logs one line with the
/// outcome and the balance the backend then holds, presses Home, and back in the menu it races again or, after
/// <see cref="levelsToPlay"/> races, quits.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Where the main menu's online button lies in the menu scene.</summary>
    public const string OnlineButtonPath = "MainMenuPanel/MultiplayerButton";

    /// <summary>Logged once the menu is open again after an online race.</summary>
    public const string BackInMenuLine = "autoplay: back in the menu";

    /// <summary>
    /// Real seconds the result line waits for the balance to move: the server settles the stake only after it
    /// has told the players, so the first read may come before the settlement.
    /// </summary>
    public const float SettleWait = 10f;

    /// <summary>Names of the moments an online run marks for the window's pictures (--autoplay-shots).</summary>
    public const string LobbyListShot = "online-lobby-list";
    public const string LobbyShot = "online-lobby";
    public const string RaceShot = "online-race";

    /// <summary>Logged with the race's picture, then where the opponent's figure is on the screen: "x, y".</summary>
    public const string RaceShotLine = "autoplay: race picture marked, the opponent at ";

    /// <summary>Real seconds into the race before its picture is marked: both runners are running by then.</summary>
    public const float RaceShotAfter = 2f;

    /// <summary>Race online instead of single races.</summary>
    public bool online;

    private float _raceStartedAt;
    private float _nextShotCheck;
    private bool _raceShot;

    private OnlineRaceLogic? _onlineRace;
    private bool _onlineResultAsked;
    private bool _homeLogged;
    private bool _backInMenu = true;
    private bool _quitting;
    private string? _balanceBefore;

    private void EnterOnlineScene(Scene scene)
    {
        _onlineRace = online ? FindObjectOfType<OnlineRaceLogic>(includeInactive: true) : null;
        _onlineResultAsked = false;
        _homeLogged = false;
        _raceShot = false;
        if (_onlineRace != null)
        {
            // What the balance was before the race tells the settled one from a read that came too early.
            _balanceBefore = null;
            StartRoutine(ReadBalance(b => _balanceBefore = b));
        }
        else if (online && scene.Name == StringHelper.LobbySceneName && levelsPlayed > 0)
        {
            _backInMenu = false;
        }
    }

    private bool OnlineRaceOver => _onlineRace != null && !_onlineRace.IsDestroyed && _onlineRace.won != null;

    // The server's word has come: the throwing stops, the line is logged, then Home.
    private void AfterOnlineRace(bool won)
    {
        if (_bot != null && !_bot.IsDestroyed)
        {
            Host.Destroy(_bot.GameObject);
        }

        if (!_onlineResultAsked)
        {
            _onlineResultAsked = true;
            StartRoutine(LogOnlineResult(won));
            return;
        }

        var now = Host.Time.UnscaledTime;
        if (!_resultLogged || now < _resultTapAt)
        {
            return;
        }

        if (CloseError(_hud?.errorPanel) || CloseError(_resultScreen?.errorPanel))
        {
            _resultTapAt = now + ResultTapInterval;
            return;
        }

        var screen = _resultScreen;
        if (screen?.HomeButtonPanel is { IsShown: true, IsAnimating: false } && screen.HomeButton is { Interactable: true } home)
        {
            _resultTapAt = now + ResultTapInterval;
            if (!_homeLogged)
            {
                _homeLogged = true;
                Host.Log.Info("autoplay: home pressed");
            }

            Tap(home.GetComponent<UiRect>());
        }
    }

    private IEnumerator LogOnlineResult(bool won)
    {
        var until = Host.Time.UnscaledTime + SettleWait;
        string? balance = null;
        while (true)
        {
            yield return ReadBalance(b => balance = b);
            if (_balanceBefore == null || (balance != null && balance != _balanceBefore) || Host.Time.UnscaledTime >= until)
            {
                break;
            }

            yield return Wait.Realtime(0.5f);
        }

        levelsPlayed++;
        var line = "autoplay: online race " + (won ? "won" : "lost") + ", balance " + (balance ?? "unknown");
        results.Add(line);
        Host.Log.Info(line);
        _resultLogged = true;
        _resultTapAt = Host.Time.UnscaledTime + 1f;
    }

    private IEnumerator ReadBalance(Action<string?> done)
    {
        var api = LiveApi.Find(Host);
        if (api == null)
        {
            done(null);
            yield break;
        }

        var saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        string? answer = null;
        yield return api.GetBalance(a => answer = a, saver != null && saver.isTestMode);
        done(answer == LumoApiManager.Error ? null : answer);
    }

    // The menu of an online run: the lobby panel, else the lobby list, else the main menu's online button.
    private void InOnlineMenu()
    {
        var now = Host.Time.UnscaledTime;
        if (now < _nextTapAt || _quitting)
        {
            return;
        }

        _nextTapAt = now + StartTapInterval;
        if (!_backInMenu && Shown(FindObjectOfType<MainMenuPanel>(includeInactive: true)))
        {
            _backInMenu = true;
            Host.Log.Info(BackInMenuLine);
        }

        if (levelsToPlay > 0 && levelsPlayed >= levelsToPlay)
        {
            if (_backInMenu)
            {
                _quitting = true;
                Host.Log.Info("autoplay: " + levelsPlayed.ToString(CultureInfo.InvariantCulture) + " online races played; quitting");
                Host.Quit();
            }

            return;
        }

        var error = FindObjectOfType<ErrorPanel>(includeInactive: true);
        if (Shown(error))
        {
            // The balance check refused or failed: nothing a script can change.
            _quitting = true;
            Host.Log.Warning("autoplay: the lobby screens say \"" + (error!.errorText?.Text ?? string.Empty).Replace("\n", " ", StringComparison.Ordinal) + "\"; quitting");
            Host.Quit();
            return;
        }

        var lobby = FindObjectOfType<LobbyPanel>(includeInactive: true);
        if (Shown(lobby))
        {
            ReadyWhenMet(lobby!);
            return;
        }

        var list = FindObjectOfType<ListLobbyPanel>(includeInactive: true);
        if (Shown(list))
        {
            var entry = list!.listLobbyItems.Count > 0 ? list.listLobbyItems[0].GetComponent<LobbyButton>() : null;
            if (entry?.lobby != null)
            {
                Host.Rendering.ScreenshotRequest = LobbyListShot;
                Host.Log.Info("autoplay: lobby " + entry.lobby.Name + " chosen");
                Tap(entry.GetComponent<UiRect>());
                _nextTapAt = now + ResultTapInterval;
            }

            return;
        }

        foreach (var root in Host.Scenes.ActiveScene.RootObjects)
        {
            if (TapChild(root.Transform, OnlineButtonPath))
            {
                Host.Log.Info("autoplay: online race chosen");
                _nextTapAt = now + ResultTapInterval;
                return;
            }
        }
    }

    // Ready once this client is connected to the match server and the opponent stands in the lobby.
    private void ReadyWhenMet(LobbyPanel panel)
    {
        if (panel.isReady || panel.readyBtn == null)
        {
            return;
        }

        var network = FindObjectOfType<NetworkManager>(includeInactive: true);
        var opponent = panel.opponentNameText?.Text;
        if (network == null || !network.IsConnectedClient || opponent == null || opponent == LobbyPanel.NoOpponent)
        {
            return;
        }

        // The camera has come to the two figures, as a player waits for it.
        var camera = panel.lobbyCamera;
        if (camera?.place2 != null && Vector3.Distance(camera.Transform.Position, camera.place2.Position) > 0.05f)
        {
            return;
        }

        Host.Rendering.ScreenshotRequest = LobbyShot;
        Host.Log.Info("autoplay: ready, the opponent is " + opponent);
        Tap(panel.readyBtn.GetComponent<UiRect>());
    }

    // The race's picture: once the race has run a while and the opponent's figure stands in view (the camera
    // rides just behind the hands, so only an opponent ahead is seen); checked four times a second.
    private void MarkOnlineRace()
    {
        var now = Host.Time.UnscaledTime;
        if (_onlineRace == null || _raceShot || _bot == null || now < _raceStartedAt + RaceShotAfter || now < _nextShotCheck)
        {
            return;
        }

        _nextShotCheck = now + 0.25f;
        var camera = Platform.Rendering.Camera.FindMain(Host);
        if (camera == null)
        {
            return;
        }

        foreach (var player in FindObjectsOfType<NetPlayer>())
        {
            var figure = player.Transform.Find("Opponent");
            if (figure == null)
            {
                continue;
            }

            var at = camera.WorldToScreenPoint(figure.Position + new Vector3(0f, 1f, 0f));
            if (at.Z > camera.NearClip && at.X >= 0f && at.X <= Host.Screen.Width && at.Y >= 0f && at.Y <= Host.Screen.Height)
            {
                _raceShot = true;
                Host.Rendering.ScreenshotRequest = RaceShot;
                Host.Log.Info(string.Format(CultureInfo.InvariantCulture, RaceShotLine + "{0:F0}, {1:F0}", at.X, at.Y));
                return;
            }
        }
    }

    private static bool Shown(Component? screen) =>
        screen != null && !screen.IsDestroyed && screen.GameObject.ActiveInHierarchy
        && (screen.GetComponent<UiView>() is not { } view || (view.IsShown && !view.IsAnimating));
}
