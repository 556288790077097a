using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Player;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Race;

/// <summary>
/// The end of a won level: the runner stops at the chest, the chest opens with confetti and coins, the chest bonus
/// of a single race is credited on the backend (a tournament or online race sends nothing) and the level ends as won. The
/// level does not wait for the backend's reply; a failed credit shows the HUD's error panel.
/// </summary>
public sealed class ReachedChestLogic : Component
{
    public const string ProductName = "Chest";
    public const string CreditFailedMessage =
        "An error occurred while receiving the chest reward.\nCheck your internet connection and try again later.";

    private LevelFeature? _levelFeature;
    private HandsFeature? _handsFeature;
    private TempDataSaver? _tempDataSaver;
    private SaveAndLoadDataFeature? _saveAndLoad;
    private LumoApiManager? _api;
    private MainScreenFeature? _mainScreen;

    /// <summary>The result word of the chest credit once it arrived, else null.</summary>
    public string? creditResult;

    /// <summary>The player reached the chest in this level.</summary>
    public bool chestOpened;

    protected override void Awake()
    {
        _levelFeature = GetComponent<LevelFeature>();
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        _saveAndLoad = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        _mainScreen = FindObjectOfType<MainScreenFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerReachedChest += OpenChestLogic;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerReachedChest -= OpenChestLogic;
        }
    }

    /// <summary>The <see cref="LevelFeature.PlayerReachedChest"/> handler.</summary>
    public void OpenChestLogic()
    {
        var level = _levelFeature;

        // A runner stopped by a ring glass has ended its level already; if it still slides onto the stop point,
        // the chest neither opens nor pays, and the level does not end a second time.
        if (level == null || level.isLevelEnd)
        {
            return;
        }

        var player = _handsFeature?.player;
        if (player != null && !player.IsDestroyed)
        {
            player.windEffect?.SetActive(false);
            player.playerSpeedIncreaseTween.Kill();
            Host.Tweens.To(player, PlayerRefs.SpeedOf, PlayerRefs.SetSpeed, 0f, 0.3f).SetTarget(player);
        }

        level.allowControl = false;
        chestOpened = true;
        StartRoutine(Host.Routines.Bodies<ChestBody>().Rent().For(level));

        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.TournamentRace)
        {
            return;
        }

        // An online match pays its stake through the server's report, never a chest bonus.
        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.OnlineRace)
        {
            Host.Log.Info("online race: the chest pays no bonus; the match's stake is the prize");
            return;
        }

        // The backend client lives across scenes; it is looked up when the credit is sent.
        _api ??= FindObjectOfType<LumoApiManager>(includeInactive: true);
        if (_api == null)
        {
            Host.Log.Warning("ReachedChestLogic: no backend client; the chest bonus is not credited");
            return;
        }

        var testMode = _saveAndLoad != null && _saveAndLoad.isTestMode;
        StartRoutine(_api.SellRequest(StringHelper.GameName, level.chestCost, ProductName, OnCredit, testMode));
    }

    private void OnCredit(string result)
    {
        creditResult = result;
        if (result != LumoApiManager.Error)
        {
            return;
        }

        _mainScreen ??= FindObjectOfType<MainScreenFeature>(includeInactive: true);
        if (_mainScreen == null)
        {
            Host.Log.Warning("ReachedChestLogic: no HUD to show: " + CreditFailedMessage);
            return;
        }

        _mainScreen.ShowErrorPanel(true, CreditFailedMessage, true, null);
    }

    /// <summary>
    /// Confetti and its sound, 0.3 s later the chest opens, 0.3 s later coins and the confetti shower, and 1 s later
    /// the level ends as won (a reused body: the host keeps it across races).
    /// </summary>
    private sealed class ChestBody : OwnedRoutineBody<LevelFeature>
    {
        private ChestRefs? _chest;

        protected override bool Resume()
        {
            var level = Owner;
            switch (Line)
            {
                case 0:
                    _chest = level.chestBlock?.chest;
                    if (_chest != null)
                    {
                        var confetti = _chest.confettiDirectionals;
                        for (var i = 0; i < confetti.Count; i++)
                        {
                            confetti[i]?.SetActive(true);
                        }
                    }

                    level.RaiseConfettiSound();
                    return Yield(Wait.Seconds(0.3f), 1);
                case 1:
                    _chest?.anim?.Play();
                    return Yield(Wait.Seconds(0.3f), 2);
                case 2:
                    _chest?.anim?.Stop();
                    _chest?.coinsEffect?.SetActive(true);
                    _chest?.confettiShower?.SetActive(true);
                    return Yield(Wait.Seconds(1f), 3);
                default:
                    // A level ends once: a ring glass met while the chest opened has ended it.
                    if (!level.isLevelEnd)
                    {
                        level.isLevelEnd = true;
                        level.RaisePlayerEndGame(true);
                    }

                    return false;
            }
        }

        protected override void OnEnded()
        {
            base.OnEnded();
            _chest = null;
        }
    }
}
