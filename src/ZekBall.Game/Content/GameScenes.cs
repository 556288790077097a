using System.Numerics;
using ZekBall.Game.Audio;
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// Registers the game's scenes on a host and opens levels directly. The race scene "Game" holds the level hub
/// with its road parents and templates, the race-scene control and the game states; the level is built in the
/// scene's first frame from the level fields of <see cref="SaveAndLoadDataFeature"/>.
/// </summary>
public static class GameScenes
{
    public static void Register(GameHost host)
    {
        PreloadLayout.Register(host);
        LobbyLayout.Register(host);
        host.Scenes.Register(StringHelper.GameSceneName, BuildGameScene);
        RegisterOnlineRace(host);
    }

    /// <summary>Registers the online race scene "TestScene" alone (a match server of its own needs no menus).</summary>
    public static void RegisterOnlineRace(GameHost host) => host.Scenes.Register(StringHelper.TestSceneName, BuildOnlineRaceScene);

    /// <summary>The level of an online race whose server told none.</summary>
    public const int OnlineRaceLevel = Online.OnlineRaceSettings.GameLevelDefault;

    /// <summary>
    /// "TestScene", which the match server loads on every peer once all players are ready: the race scene of the
    /// level the server chose and told every client just before (<see cref="Online.NetworkGameManager.raceLevel"/>),
    /// its roads built from the seed told with it, so that every peer runs the same roads; with the online race's
    /// referee (server) or runner sync (client). No rivals run: the side roads belong to the other players.
    /// </summary>
    private static void BuildOnlineRaceScene(Scene scene)
    {
        var host = scene.Host;
        var (saver, data) = SessionObjects.Ensure(host);
        var game = Online.LiveOnline.Game(host);
        var told = game != null && game.raceLevel >= 1;
        var levelNumber = told ? game!.raceLevel : OnlineRaceLevel;
        saver.RaceMode = RaceMode.OnlineRace;
        saver.TournamentKey = null;
        data.currentLevelNumber = levelNumber;
        data.currentLevelNumInList = levelNumber;
        data.avaliableLevelCount = 0;
        var level = BuildRaceScene(scene);
        level.roadSeed = told ? game!.raceSeed : null;
        host.Log.Info("online race: building level " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (told ? string.Empty : " (the server told none)"));
        new GameObject("OnlineRace", scene).AddComponent<Online.OnlineRaceLogic>();
    }

    /// <summary>Opens level <paramref name="levelNumber"/> of a single race with no subscription limit.</summary>
    public static void OpenLevel(GameHost host, int levelNumber)
    {
        var (saver, data) = SessionObjects.Ensure(host);
        saver.RaceMode = RaceMode.SingleRace;
        saver.TournamentKey = null;
        data.currentLevelNumber = levelNumber;
        data.currentLevelNumInList = levelNumber;
        data.avaliableLevelCount = 0;
        LoadGame(host);
    }

    /// <summary>
    /// Opens tournament level <paramref name="levelNumber"/> as that position of a map made of every tournament
    /// level asset there is (Level_1, Level_2, ... up to the first missing one).
    /// </summary>
    public static void OpenTournamentLevel(GameHost host, int levelNumber)
    {
        var (saver, data) = SessionObjects.Ensure(host);
        saver.RaceMode = RaceMode.TournamentRace;
        data.currentLevelNumber = levelNumber;
        data.currentLevelNumInList = levelNumber;
        data.avaliableLevelCount = Math.Max(levelNumber, CountTournamentLevels(host));
        LoadGame(host);
    }

    /// <summary>
    /// Opens the level the launch options ask for (--tournament-level N, else --level N); false when they ask for
    /// none or for a number below 1, which is logged and ignored.
    /// </summary>
    public static bool OpenFromLaunchOptions(GameHost host)
    {
        var launch = host.Options.Launch;
        if (launch.TournamentLevel is { } tournamentLevel)
        {
            if (tournamentLevel >= 1)
            {
                OpenTournamentLevel(host, tournamentLevel);
                return true;
            }

            host.Log.Warning("tournament level " + tournamentLevel + " does not exist; levels count from 1");
        }

        if (launch.Level is { } level)
        {
            if (level >= 1)
            {
                OpenLevel(host, level);
                ReportDirectStart(host);
                return true;
            }

            host.Log.Warning("level " + level + " does not exist; levels count from 1");
        }

        return false;
    }

    /// <summary>
    /// Reports the start of a single race opened from the command line, as the level start screen would have before
    /// opening it: without a start report the backend has no race to settle and refuses the end report. Only a
    /// signed-in player's race is reported; the race opens either way.
    /// </summary>
    private static void ReportDirectStart(GameHost host)
    {
        LumoApiManager? api = null;
        foreach (var candidate in host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (candidate.IsLive && !candidate.IsDestroyed)
            {
                api = candidate;
            }
        }

        if (api == null)
        {
            return;
        }

        if (!host.Credentials.Has(StringHelper.AccessToken))
        {
            host.Log.Info("level opened without a signed-in player: its start is not reported to the backend");
            return;
        }

        var (saver, data) = SessionObjects.Ensure(host);
        var level = data.currentLevelNumber;
        api.StartRoutine(LevelChoice.ReportStart(api, saver, data, result =>
        {
            if (result != LumoApiManager.Success)
            {
                host.Log.Warning("the start of level " + level + " was not reported; the backend will refuse its end report");
            }
        }));
    }

    /// <summary>
    /// Opens the single race at the level the persistence component holds; level 1 when it holds none (a fresh
    /// machine, a first run). The persisted record is loaded once, at start-up, not here.
    /// </summary>
    public static void OpenStoredLevel(GameHost host)
    {
        var (_, data) = SessionObjects.Ensure(host);
        OpenLevel(host, data.currentLevelNumber >= 1 ? data.currentLevelNumber : 1);
    }

    /// <summary>Loads the race scene again for the level it was opened with.</summary>
    public static void RestartLevel(GameHost host)
    {
        SessionObjects.Ensure(host);
        LoadGame(host);
    }

    /// <summary>
    /// Opens the level after the current one, of the same kind of race: a single race wraps to level 1 after the
    /// last line of the level files, a tournament race after its last level asset.
    /// </summary>
    public static void OpenNextLevel(GameHost host)
    {
        var (saver, data) = SessionObjects.Ensure(host);
        var tournament = saver.RaceMode == RaceMode.TournamentRace;
        var next = NextLevel(data.currentLevelNumber, tournament ? CountTournamentLevels(host) : CountDataLevels(host));
        if (tournament)
        {
            OpenTournamentLevel(host, next);
        }
        else
        {
            OpenLevel(host, next);
        }
    }

    /// <summary>The level after <paramref name="current"/> among <paramref name="count"/>, back to 1 after the last.</summary>
    public static int NextLevel(int current, int count) => current < 1 || current >= count ? 1 : current + 1;

    /// <summary>Lines of the middle-road level file, one level each.</summary>
    public static int CountDataLevels(GameHost host)
    {
        var text = host.Resources.LoadText(LevelFeature.LevelsMiddleResource);
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var lines = text.Split('\n');

        // The line feed that ends the last line opens no new one, as the level builder reads it.
        return lines[^1].Trim().Length == 0 ? lines.Length - 1 : lines.Length;
    }

    public static int CountTournamentLevels(GameHost host)
    {
        var count = 0;
        while (count < 10_000 && host.Resources.Exists(string.Format(
                   System.Globalization.CultureInfo.InvariantCulture, Level.AssetPathFormat, count + 1)))
        {
            count++;
        }

        return count;
    }

    private static void LoadGame(GameHost host)
    {
        if (!host.Scenes.IsRegistered(StringHelper.GameSceneName))
        {
            Register(host);
        }

        host.Scenes.LoadScene(StringHelper.GameSceneName);
    }

    private static T LoadAsset<T>(GameHost host, string path)
        where T : class, new()
    {
        var asset = host.Resources.LoadJson<T>(path);
        if (asset == null)
        {
            host.Log.Warning("settings '" + path + "' missing; built-in values used");
            asset = new T();
        }

        return asset;
    }

    private static void BuildGameScene(Scene scene) => BuildRaceScene(scene);

    private static LevelFeature BuildRaceScene(Scene scene)
    {
        var host = scene.Host;
        SessionObjects.Ensure(host);

        var settings = host.Resources.LoadJson<LevelSettings>(LevelSettings.AssetPath);
        if (settings == null)
        {
            host.Log.Warning("level settings '" + LevelSettings.AssetPath + "' missing; built-in values used");
            settings = new LevelSettings();
        }

        var levelObject = new GameObject("Level", scene);
        var level = levelObject.AddComponent<LevelFeature>();
        level.levelSettings = settings;
        level.playerRoad = new GameObject("PlayerRoad", scene);
        level.leftRoad = new GameObject("LeftRoad", scene);
        level.rightRoad = new GameObject("RightRoad", scene);
        new RaceTemplates(settings).Configure(level);
        levelObject.AddComponent<BallCounter>();
        levelObject.AddComponent<TargetHitLogic>();
        levelObject.AddComponent<LoseLogic>();
        levelObject.AddComponent<PositionPlaceLogic>();
        levelObject.AddComponent<FinishLogic>();
        levelObject.AddComponent<ReachedChestLogic>();
        levelObject.AddComponent<OutOfBallsWatch>();

        BuildHands(scene);

        var enemiesObject = new GameObject("Enemies", scene);
        var enemies = enemiesObject.AddComponent<EnemiesFeature>();
        enemies.enemySettings = LoadAsset<EnemiesSettings>(host, EnemiesSettings.AssetPath);
        RivalTemplates.Configure(enemies);
        enemiesObject.AddComponent<EnemiesMoveLogic>();
        enemiesObject.AddComponent<EnemiesBehaviorLogic>();
        enemiesObject.AddComponent<EnemiesCollisionLogic>();

        var hud = HudLayout.Build(scene);
        var result = LevelCompleteLayout.Build(scene);
        var manager = new GameObject("UIManager", scene).AddComponent<UIManagerFeature>();
        manager._MainScreenFeature = hud;
        manager._LevelCompleteViewFeature = result;

        var sounds = new GameObject("Sounds", scene).AddComponent<SoundsLogic>();
        SoundTemplates.Configure(sounds);
        sounds.GameObject.AddComponent<VibrationLogic>();

        BuildCamera(scene);

        // Light and ground of the race scene.
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -1f, 0.55f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
        // The ground reaches past the fog on every side, and the scenery stands on it; a plane, which takes
        // shadows but casts none.
        var ground = new GameObject("Ground", scene);
        Parts.Show(ground, PrimitiveShape.Plane, new Vector3(400f, 1f, 1000f), Paint.Grass, new Vector3(0f, SceneryLogic.GroundY, 400f));
        ground.AddComponent<SceneryLogic>();

        var control = new GameObject("GameSceneManagement", scene);
        control.AddComponent<GameSceneManagementFeature>();
        control.AddComponent<GameStatesFeature>();
        return level;
    }

    // The player hub and its logic live on one object; the runner itself appears when the level is built.
    private static void BuildHands(Scene scene)
    {
        var host = scene.Host;
        var handsObject = new GameObject("Hands", scene);
        var hands = handsObject.AddComponent<HandsFeature>();
        var settings = host.Resources.LoadJson<HandsSettings>(HandsSettings.AssetPath);
        if (settings == null)
        {
            host.Log.Warning("hands settings '" + HandsSettings.AssetPath + "' missing; built-in values used");
            settings = new HandsSettings();
        }

        hands.handsSettings = settings;
        PlayerTemplates.Configure(hands);
        handsObject.AddComponent<PlayerMoveLogic>();
        handsObject.AddComponent<PlayerTapCatcher>();
        handsObject.AddComponent<ThrowBallLogic>();
        handsObject.AddComponent<BallCollisionLogic>();
        handsObject.AddComponent<PlayerCollisionLogic>();
        handsObject.AddComponent<TargetHintLogic>();
        handsObject.AddComponent<TapRippleLogic>();
    }

    /// <summary>
    /// The main camera, behind and above the runner, looking down the road ahead of it, framed by the settings
    /// asset "Settings/CameraSettings".
    /// </summary>
    private static void BuildCamera(Scene scene)
    {
        var host = scene.Host;
        var settings = host.Resources.LoadJson<CameraSettings>(CameraSettings.AssetPath);
        if (settings == null)
        {
            host.Log.Warning("camera settings '" + CameraSettings.AssetPath + "' missing; built-in values used");
            settings = new CameraSettings();
        }

        var camObject = new GameObject("Main Camera", scene);
        camObject.Transform.Position = PlayerTemplates.RunnerStart + settings.offset;
        var cam = camObject.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = settings.fieldOfView;
        cam.NearClip = Math.Clamp(settings.nearClip, 0.01f, 1f);
        var follow = camObject.AddComponent<FollowCamera>();
        follow.Offset = settings.offset;
        follow.LookOffset = settings.lookOffset;
        follow.PositionSmoothing = MathF.Max(0f, settings.positionSmoothing);
        follow.RotationSmoothing = MathF.Max(0f, settings.rotationSmoothing);
        follow.MaxNoiseAmplitude = MathF.Max(0f, settings.maxShake);
    }
}
