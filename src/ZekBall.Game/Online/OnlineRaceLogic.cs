using System.Collections;
using System.Globalization;
using System.Numerics;
using ZekBall.Game.Backend;
using ZekBall.Game.Content;
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Online;

/// <summary>
/// The online race in "TestScene". Every peer builds the same level. A client races its own runner and keeps
/// its networked player object on the runner, so the others see it run; the opponents' player objects carry a
/// figure in their lobby colour on a side road (or the road's left edge); no rivals of the game run. The server watches the positions it receives: the first runner
/// past the finish wins, a runner that reports more than the top speed allows stays where it was until its reports
/// are believable again, and when at most one
/// client is left that one wins.
/// </summary>
public sealed class OnlineRaceLogic : Component
{
    /// <summary>Fastest a runner can go (boosts and speed roads included), units per second.</summary>
    public const float MaxRunnerSpeed = 16f;

    /// <summary>Slack for the jitter of received positions, units.</summary>
    public const float PositionSlack = 1.5f;

    /// <summary>
    /// Longest gap between reports that still earns its full run at top speed, seconds: a report that comes late
    /// after a network hiccup is taken, a runner that stood still cannot bank a long jump.
    /// </summary>
    public const float MaxReportGap = 2f;

    /// <summary>How far left of its own path an opponent is shown on a level of one road, units.</summary>
    public const float OneRoadOffset = 1.3f;

    public LevelFeature? level;

    /// <summary>Where the finish line crosses the roads; taken from the level's end block when not given.</summary>
    public float finishZ = float.NaN;
    public HandsFeature? hands;

    private readonly Dictionary<ulong, float> _allowedZ = new();
    private readonly Dictionary<ulong, float> _advancedAt = new();
    private readonly List<NetPlayer> _netPlayers = new();
    private readonly HashSet<ulong> _held = new();
    private NetworkManager? _network;
    private NetworkGameManager? _game;
    private bool _isServer;
    private bool _ended;
    private string? _opponentColor;
    private Action<bool>? _gameover;
    private Action? _levelInitialized;

    public const string OnlineRaceLine = "Online race";
    public const string OnlineStakeFormat = "Run first and you win {0} ZEK.\r\nIf you lose, you give away {1} ZEK.";
    private int _dressed;
    private float _nextDressAt;

    private const float DressCheckPeriod = 0.5f;

    private const int SettleChecks = 20;
    private const float SettleCheckPeriod = 0.5f;

    /// <summary>The end of the match as the server told this client: null until then.</summary>
    public bool? won;

    protected override void Awake()
    {
        level ??= FindObjectOfType<LevelFeature>(includeInactive: true);
        hands ??= FindObjectOfType<HandsFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _gameover ??= OnGameover;
        _levelInitialized ??= TellTheStakes;
        var game = LiveOnline.Game(Host);
        if (game != null)
        {
            game.GameoverAction += _gameover;
        }

        // After the HUD's own handler (its objects come first in the scene), so these texts are the last word.
        if (level != null)
        {
            level.LevelInitialized += _levelInitialized;
        }
    }

    protected override void OnDisable()
    {
        var game = LiveOnline.Game(Host);
        if (game != null && _gameover != null)
        {
            game.GameoverAction -= _gameover;
        }

        if (level != null && _levelInitialized != null)
        {
            level.LevelInitialized -= _levelInitialized;
        }
    }

    /// <summary>The pre-race panel of an online race tells the match and its stake, not a single race's level
    /// line, stakes and bonus banner.</summary>
    private void TellTheStakes()
    {
        var hud = FindObjectOfType<Hud.MainScreenFeature>(includeInactive: true);
        if (hud == null)
        {
            return;
        }

        if (hud.levelNumText != null)
        {
            hud.levelNumText.Text = OnlineRaceLine;
        }

        if (hud.levelAwardText != null)
        {
            hud.levelAwardText.Text = string.Format(CultureInfo.InvariantCulture, OnlineStakeFormat, ExpectedStake(true), ExpectedStake(false));
        }

        hud.bonusLevelTextPanel?.Hide(animated: false);
    }

    // The server's word ends the race here, whatever this runner is doing: the result screen says who won and
    // what the stake did; its home button goes back to the menu (the networking layer is already shut down).
    // The stake shown first is what the lobby's cost makes of it; the backend's balance, once the server's report
    // has settled the match, gives the figure that really moved.
    private void OnGameover(bool isWinner)
    {
        won = isWinner;
        var stake = ExpectedStake(isWinner);
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "online race: {0}, stake {1}", isWinner ? "won" : "lost", stake));
        var result = FindObjectOfType<LevelCompleteViewFeature>(includeInactive: true);
        if (result == null)
        {
            Host.Scenes.LoadScene(StringHelper.LobbySceneName);
            return;
        }

        FindObjectOfType<Hud.MainScreenFeature>(includeInactive: true)?.mainScreenView?.Hide(animated: false);
        result.ShowOnlineResult(isWinner, stake);
        var game = LiveOnline.Game(Host);
        if (game != null)
        {
            StartRoutine(ReadSettledStake(result, game));
        }
    }

    /// <summary>The stake as the lobby tells it: a loser pays the cost, the winner takes it from each other player.</summary>
    private int ExpectedStake(bool isWinner)
    {
        var lobby = LiveOnline.LobbyManager(Host)?.currentLobby;
        if (lobby == null || !lobby.Data.TryGetValue(KalmoLobbyManager.CostKey, out var text)
            || !int.TryParse(text.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost) || cost < 0)
        {
            return 0;
        }

        // The lobby's first member is the server.
        var others = Math.Max(1, lobby.Players.Count - 2);
        return isWinner ? (int)Math.Min((long)cost * others, int.MaxValue) : cost;
    }

    /// <summary>Asks the backend for the balance until the match's settlement shows in it (up to about 10 s).</summary>
    private IEnumerator ReadSettledStake(LevelCompleteViewFeature result, NetworkGameManager game)
    {
        for (var waited = 0; game.readingBalanceBeforeRace && waited < SettleChecks; waited++)
        {
            yield return Wait.Realtime(SettleCheckPeriod);
        }

        if (game.balanceBeforeRace is not { } before)
        {
            Host.Log.Info("online race: no balance from the backend before the race; the stake shown is the lobby's");
            yield break;
        }

        var api = LiveApi.Find(Host);
        for (var attempt = 0; api != null && attempt < SettleChecks; attempt++)
        {
            yield return Wait.Realtime(SettleCheckPeriod);
            string? reply = null;
            yield return api.GetBalance(r => reply = r, IsTestMode);
            if (reply != null && long.TryParse(reply, NumberStyles.Integer, CultureInfo.InvariantCulture, out var now) && now != before)
            {
                var moved = (int)Math.Clamp(now - before, int.MinValue, int.MaxValue);
                Host.Log.Info("online race: the backend settled " + LevelCompleteViewFeature.StakeText(moved));
                result.SetOnlineStake(moved);
                yield break;
            }
        }

        Host.Log.Info("online race: the balance did not change in time; the stake shown is the lobby's");
    }

    private bool IsTestMode => FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true)?.isTestMode == true;
    protected override void Start()
    {
        _network = FindObjectOfType<NetworkManager>(includeInactive: true);
        _game = LiveOnline.Game(Host);
        _isServer = _network != null && _network.IsServer;
        if (_isServer)
        {
            Host.Log.Info("online race: the server watches the runners");
            _game?.StartLastPlayerWatcher();
        }
        else
        {
            _opponentColor = OpponentColor();
        }
    }

    protected override void Update()
    {
        if (_network == null || _network.IsDestroyed || !_network.IsListening)
        {
            return;
        }

        if (_isServer)
        {
            Referee();
        }
        else
        {
            FollowOwnRunner();
            DressOpponents();
        }
    }

    private void Referee()
    {
        if (_ended)
        {
            return;
        }

        if (float.IsNaN(finishZ))
        {
            var end = level?.endBlock;
            if (end == null)
            {
                return;
            }

            finishZ = end.Transform.Position.Z;
            Host.Log.Info("online race: finish at z " + finishZ.ToString("F1", CultureInfo.InvariantCulture));
        }

        var now = Host.Time.Time;
        var ids = _network!.ConnectedClientsIds;
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var player = _network.GetPlayerObject(id);
            if (player == null)
            {
                continue;
            }

            var z = player.Transform.Position.Z;
            if (!_allowedZ.TryGetValue(id, out var allowed))
            {
                // Every runner starts at the start line, whatever its first report says.
                allowed = Math.Min(z, PlayerTemplates.RunnerStart.Z + PositionSlack);
                _advancedAt[id] = now;
            }
            else if (z > allowed + Reach(now - _advancedAt[id]) + PositionSlack)
            {
                // Logged once per hold, not once per frame.
                if (_held.Add(id))
                {
                    Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "online race: client {0} reports z {1:F1}, past the {2:F1} its speed allows; held at {3:F1}", id, z,
                    allowed + Reach(now - _advancedAt[id]), allowed));
                }
            }
            else
            {
                _held.Remove(id);
                if (z > allowed)
                {
                    // The reach counts from the last advance, so reports held up on the way still earn their run.
                    allowed = z;
                    _advancedAt[id] = now;
                }
            }

            _allowedZ[id] = allowed;
            if (allowed >= finishZ)
            {
                _ended = true;
                Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "online race: client {0} crossed the finish first", id));
                _game?.EndMatch(id);
                return;
            }
        }
    }

    /// <summary>How far a runner at top speed gets in <paramref name="seconds"/>, counted up to the longest report gap.</summary>
    private static float Reach(float seconds) => (MaxRunnerSpeed * Math.Min(seconds, MaxReportGap)) + 0.01f;

    private void FollowOwnRunner()
    {
        var runner = hands?.player;
        var own = _network!.GetPlayerObject(_network.LocalClientId);
        if (runner != null && own != null && !runner.IsDestroyed)
        {
            own.Transform.Position = runner.Transform.Position;
        }
    }

    // An opponent's player object gets its figure once; the synced transform moves it from then on.
    private void DressOpponents()
    {
        // The players' objects all exist before the race; a look twice a second finds a late one without a
        // search of the scene every frame.
        var now = Host.Time.UnscaledTime;
        if (now < _nextDressAt)
        {
            return;
        }

        _nextDressAt = now + DressCheckPeriod;
        _netPlayers.Clear();
        foreach (var p in Host.Scenes.FindObjectsOfType<NetPlayer>(includeInactive: false))
        {
            _netPlayers.Add(p);
        }

        for (var i = 0; i < _netPlayers.Count; i++)
        {
            var p = _netPlayers[i];
            var obj = p.GetComponent<NetworkObject>();
            if (obj == null || obj.OwnerClientId == _network!.LocalClientId || p.Transform.Find("Opponent") != null)
            {
                continue;
            }

            // Opponents take the side roads in turn, left first (right only on three roads); on a one-road level
            // they run at the road's left edge, where the camera still sees them.
            var settings = level?.levelSettings;
            var side = settings != null && settings.roadsNum > 1 ? settings.leftRightRoadsXDelta : OneRoadOffset;
            if (settings != null && settings.roadsNum == 3 && _dressed % 2 == 1)
            {
                side = -side;
            }

            _dressed++;
            var figure = Host.Instantiate(RivalTemplates.Rival, p.Transform);
            figure.Name = "Opponent";
            figure.Tag = "Untagged";
            figure.Transform.LocalPosition = new Vector3(-side, 0f, 0f);
            var refs = figure.GetComponent<Rivals.EnemyRefs>();
            if (refs != null)
            {
                refs.IsLobbyPlayer = true;
                if (_opponentColor != null)
                {
                    refs.SetColor(_opponentColor);
                }
            }

            Host.Log.Info("online race: opponent " + obj.OwnerClientId.ToString(CultureInfo.InvariantCulture) + " shown on the "
                + (side > 0f ? "left" : "right") + " road");
        }
    }

    private string? OpponentColor()
    {
        var lobby = LiveOnline.LobbyManager(Host)?.currentLobby;
        var me = Host.Settings.GetString(StringHelper.UserName);
        if (lobby == null)
        {
            return null;
        }

        for (var i = 1; i < lobby.Players.Count; i++)
        {
            var data = lobby.Players[i].Data;
            if (data.TryGetValue(StringHelper.Lobby_PlayerName, out var n) && n.Value != me
                && data.TryGetValue(StringHelper.Lobby_PlayerColor, out var c))
            {
                return c.Value;
            }
        }

        return null;
    }
}
