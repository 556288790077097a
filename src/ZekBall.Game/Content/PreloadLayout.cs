/*
 * Builds the loading, start-up and launcher scenes as object trees in code. Register binds scene
 * names to builders, and the host runs a builder when its scene is loaded; the launcher's menu and
 * server scenes build nothing and only pass on to the start-up scene. Build first makes sure the
 * session and audio objects exist, then lays out the canvas and its panels, and adds the
 * controlling component last. EnsureAudio can be called repeatedly, because it reuses an
 * AudioFeature it finds instead of making another.
 */
using System.Numerics;
using ZekBall.Game.Audio;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The loading screen's scene "Loader" and the start-up scene "Preload" in the 1080x1920 canvas. The start-up
/// scene brings the process-wide objects that are still missing (session record and persistence, backend client,
/// audio), the sign-in form, the developer role-selection screen, the quit question and the shared error and wait
/// panels; its control runs the start-up sequence.
/// </summary>
public static class PreloadLayout
{
    public const string LoaderSceneName = "Loader";
    public const string LauncherSceneName = "Launcher";
    public const string AudioObjectName = "Audio";
    /// <summary>
    /// Length of the sound pool, so its children are named Sound0 to Sound7.
    /// </summary>
    public const int SoundPlayers = 8;
    public const int TrackPlayers = 2;

    /// <summary>The screens a start shows by itself, before one that waits for the player.</summary>
    public const string LoadingScreen = "Loading";
    /// <summary>
    /// Used twice: Build titles its canvas with this name, and IsStartUpScreen compares window
    /// titles with its TitleOf form. Sharing the constant keeps the two in step.
    /// </summary>
    public const string StartingScreen = "Starting";

    /// <summary>The loading bar: its left end and its full size.</summary>
    public static readonly Vector2 BarLeft = new(140f, 1400f);
    /// <summary>
    /// With BarLeft at x = 140, a width of 800 puts the track's centre at 140 + 400 = 540, the
    /// middle of the 1080-wide canvas.
    /// </summary>
    public static readonly Vector2 BarSize = new(800f, 36f);

    /// <summary>
    /// Centre of the card on the canvas. The field and button positions below are measured within
    /// the card instead: its width is 920, so x = 460 is its middle.
    /// </summary>
    public static readonly Vector2 SignInCard = new(540f, 1240f);
    public static readonly Vector2 LoginField = new(460f, 250f);
    public static readonly Vector2 PasswordField = new(460f, 440f);
    public static readonly Vector2 EnterButton = new(460f, 640f);

    public static readonly Color Bar = new(0.98f, 0.72f, 0.12f);

    /// <summary>Whether a window title names one of the screens a start passes through by itself.</summary>
    public static bool IsStartUpScreen(string title) =>
        title == PanelLayout.TitleOf(LoadingScreen) || title == PanelLayout.TitleOf(StartingScreen);

    public static void Register(GameHost host)
    {
        // The lambdas drop the feature that BuildLoader and Build return, since a scene builder
        // returns nothing; BuildLauncher is void and can be passed directly.
        host.Scenes.Register(LoaderSceneName, scene => BuildLoader(scene));
        host.Scenes.Register(StringHelper.PreloadSceneName, scene => Build(scene));
        host.Scenes.Register(LauncherSceneName, BuildLauncher);

        // The launcher's own scenes lead into the start-up scene, which reads the full launch argument.
        host.Scenes.Register(Preloader.MenuSceneName, ForwardToPreload);
        // Both launcher names share one forwarder, so either choice ends in Build.
        host.Scenes.Register(Preloader.ServerSceneName, ForwardToPreload);
    }

    /// <summary>
    /// Returns the component with its view references already filled in, so a caller can drive the
    /// bar without searching the scene.
    /// </summary>
    public static LoaderFeature BuildLoader(Scene scene)
    {
        var root = new GameObject("LoaderCanvas", scene);
        root.AddComponent<UiCanvas>();
        var viewObject = Stretched(root, "LoaderView");
        PanelLayout.Title(viewObject, LoadingScreen);
        var view = PanelLayout.View(viewObject, scale: false);
        view.ShowDuration = 0f;
        Image(viewObject, LobbyLayout.Background, 0f);
        Logo(viewObject);
        Text(Node(viewObject, "LoadingText", new Vector2(540f, 1320f), new Vector2(900f, 70f)), "Loading…", 48f, PanelLayout.Muted);

        // The track is placed by its centre, hence half the width added to the left end.
        var track = Node(viewObject, "ProgressTrack", BarLeft + new Vector2(BarSize.X / 2f, 0f), BarSize);
        Image(track, new Color(1f, 1f, 1f, 0.15f), BarSize.Y / 2f).RaycastTarget = false;
        // The fill is set up by hand rather than through Node because it needs its pivot on the
        // left edge. Changing its width then moves only the right end: at width 400 it covers x =
        // 140 to 540.
        var barObject = new GameObject("Progress", viewObject.Transform);
        var bar = barObject.AddComponent<UiRect>();
        bar.SetAnchor(Vector2.Zero);
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.SizeDelta = new Vector2(0f, BarSize.Y);
        bar.AnchoredPosition = BarLeft;
        Image(barObject, Bar, BarSize.Y / 2f).RaycastTarget = false;

        var loader = root.AddComponent<LoaderFeature>();
        // The range runs from an empty bar to the track's full width, 0 to 800. Taking it from
        // BarSize keeps a full bar level with the end of the track.
        loader.refs = new LoaderViewRefs { view = view, progressRect = bar, progressWidthRange = new Vector2(0f, BarSize.X) };
        return loader;
    }

    /// <summary>
    /// The order matters: session and audio objects come before the scene's own, and the control
    /// comes after every panel, so the panels exist by the time it is added.
    /// </summary>
    public static PreloadSceneManagementFeature Build(Scene scene)
    {
        var host = scene.Host;
        SessionObjects.StartUp(host);
        EnsureAudio(host);

        var root = new GameObject("PreloadCanvas", scene);
        root.AddComponent<UiCanvas>();
        PanelLayout.Title(root, StartingScreen);
        Image(Stretched(root, "Background"), LobbyLayout.Background, 0f).RaycastTarget = false;
        Logo(root);

        BuildSignIn(root);
        BuildRoleSelection(root);
        var wait = PanelLayout.Wait(root);
        var quit = LobbyLayout.BuildQuitQuestion(root, out var escape);
        PanelLayout.Error(root);
        // BuildQuitQuestion hands out the escape component, but the wait panel is built outside
        // it, so both panels are linked here.
        escape.quitPanel = quit;
        escape.waitPanel = wait;

        var control = new GameObject("PreloadSceneManagement", scene);
        return control.AddComponent<PreloadSceneManagementFeature>();
    }

    /// <summary>The process-wide audio facility with its two pools and the developer keys.</summary>
    public static AudioFeature EnsureAudio(GameHost host)
    {
        // Inactive objects are searched too; otherwise a switched-off audio object would be
        // overlooked and a second one created.
        var existing = host.Scenes.FindObjectOfType<AudioFeature>(includeInactive: true);
        if (existing != null)
        {
            return existing;
        }

        var holder = new GameObject(AudioObjectName, host.Scenes.ActiveScene);
        // The holder is created in the active scene and must outlive it. Its players are children,
        // so they stay with it.
        host.Scenes.KeepAlive(holder);
        var audio = holder.AddComponent<AudioFeature>();
        var settings = host.Resources.LoadJson<AudioSettings>(AudioSettings.AssetPath);
        // Missing settings are not fatal: a warning is logged and default settings stand in, so
        // the settings field is not left null.
        if (settings == null)
        {
            host.Log.Warning("audio settings '" + AudioSettings.AssetPath + "' missing; no sounds or tracks");
            settings = new AudioSettings();
        }

        audio.settings = settings;
        audio.soundsAudioSources = Pool(holder, "Sound", SoundPlayers);
        audio.tracksAudioSources = Pool(holder, "Track", TrackPlayers);
        holder.AddComponent<AudioDebugLogic>();
        return audio;
    }

    private static AudioPlayer[] Pool(GameObject holder, string name, int count)
    {
        var players = new AudioPlayer[count];
        for (var i = 0; i < count; i++)
        {
            // Each player gets its own child object, numbered from 0.
            players[i] = new GameObject(name + i, holder.Transform).AddComponent<AudioPlayer>();
        }

        return players;
    }

    private static void Logo(GameObject parent)
    {
        var ball = Image(Node(parent, "LogoBall", new Vector2(540f, 440f), new Vector2(300f, 300f)), LobbyLayout.Ball, 0f);
        ball.Sprite = "circle";
        ball.RaycastTarget = false;
        Text(Node(parent, "Title", new Vector2(540f, 720f), new Vector2(1000f, 180f)), "ZekBall", 150f, Color.White, bold: true);
    }

    /// <summary>
    /// Builds the form with its references and click handler connected, then hides it; it stays out
    /// of sight until something activates the panel.
    /// </summary>
    private static void BuildSignIn(GameObject root)
    {
        var panelObject = Stretched(root, "SignInPanel");
        PanelLayout.Title(panelObject, "Sign in");
        var card = Node(panelObject, "Card", SignInCard, new Vector2(920f, 800f));
        Image(card, PanelLayout.Card, 36f);
        Text(Node(card, "Caption", new Vector2(460f, 70f), new Vector2(860f, 90f)), "Sign in", 64f, Color.White, bold: true);
        Text(Node(card, "LoginCaption", new Vector2(460f, 165f), new Vector2(800f, 50f)), "User name", 36f, PanelLayout.Muted);
        var login = PanelLayout.Input(card, "LoginInput", LoginField, new Vector2(800f, 110f), "user name", password: false);
        Text(Node(card, "PasswordCaption", new Vector2(460f, 355f), new Vector2(800f, 50f)), "Password", 36f, PanelLayout.Muted);
        var password = PanelLayout.Input(card, "PasswordInput", PasswordField, new Vector2(800f, 110f), "password", password: true);

        var panel = panelObject.AddComponent<SignInPanel>();
        panel.loginInputField = login;
        panel.passwordInputField = password;
        var enter = PanelLayout.Button(card, "EnterButton", EnterButton, new Vector2(600f, 130f), "Sign in", PanelLayout.Go, 60f);
        // The button helper must return an object carrying a UiButton; without one this line
        // throws while the scene is being built.
        enter.GetComponent<UiButton>()!.OnClick.AddListener(panel.click_EnterBtn);
        Text(Node(card, "Hint", new Vector2(460f, 750f), new Vector2(860f, 50f)), "Tab: next field · Enter: sign in", 32f, PanelLayout.Muted);
        panelObject.SetActive(false);
    }

    /// <summary>
    /// Follows the same pattern as BuildSignIn: wire first, hide last. The buttons are 120 high and
    /// centred at 300 and 450, which leaves a gap of 30 between them.
    /// </summary>
    private static void BuildRoleSelection(GameObject root)
    {
        var panelObject = Stretched(root, "SelectingRolePanel");
        PanelLayout.Title(panelObject, "Choose the role");
        var card = Node(panelObject, "Card", new Vector2(540f, 1240f), new Vector2(920f, 560f));
        Image(card, PanelLayout.Card, 36f);
        Text(Node(card, "Caption", new Vector2(460f, 80f), new Vector2(860f, 90f)), "Run as", 64f, Color.White, bold: true);
        Text(Node(card, "Hint", new Vector2(460f, 165f), new Vector2(860f, 50f)), "Developer screen: a server here serves this machine only", 32f, PanelLayout.Muted);
        var panel = panelObject.AddComponent<SelectingRolePanel>();
        var client = PanelLayout.Button(card, "ClientButton", new Vector2(460f, 300f), new Vector2(700f, 120f), "Client", LobbyLayout.Online);
        client.GetComponent<UiButton>()!.OnClick.AddListener(panel.Click_ClientBtn);
        var server = PanelLayout.Button(card, "ServerButton", new Vector2(460f, 450f), new Vector2(700f, 120f), "Local test server", LobbyLayout.Tournaments);
        server.GetComponent<UiButton>()!.OnClick.AddListener(panel.Click_ServerBtn);
        panelObject.SetActive(false);
    }

    /// <summary>
    /// Starts the session objects but not the audio, which is created later when Build runs.
    /// </summary>
    private static void BuildLauncher(Scene scene)
    {
        SessionObjects.StartUp(scene.Host);
        var root = new GameObject("LauncherCanvas", scene);
        root.AddComponent<UiCanvas>();
        PanelLayout.Title(root, "Launcher");
        Image(Stretched(root, "Background"), LobbyLayout.Background, 0f).RaycastTarget = false;
        Logo(root);
        var launcher = root.AddComponent<Preloader>();
        // Preloader receives the text component itself, so it can change the wording without
        // looking the node up.
        launcher.loadText = Text(Node(root, "LoadText", new Vector2(540f, 1320f), new Vector2(900f, 70f)), "Loading.", 48f, PanelLayout.Muted);
    }

    /// <summary>
    /// Creates no objects of its own; building the scene only requests the next one.
    /// </summary>
    private static void ForwardToPreload(Scene scene) => scene.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
}
