/*
 * Builds the menu scene's canvas in code and links its panels to one another. Register gives the
 * host a builder under the lobby scene's name, and Build makes the objects from back to front:
 * backdrop, menu, opened screens, wait, account, quit question, error. BuildMenu, BuildUserPanel
 * and BuildQuitQuestion connect their own buttons, while Build makes the links that need two
 * panels to exist. The menu's error and wait fields have to be filled before the opened screens
 * are built, because those builders are given the fields' values.
 */
using System.Numerics;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The menu scene "Lobby" in the 1080x1920 canvas: the main menu with the three race modes and the account
/// button, the user panel, the quit question and the shared error and wait panels. Screens that the menu opens
/// (level start, tournaments, lobby list) go under <see cref="ScreensName"/>, above the menu and below the
/// panels, and are handed to <see cref="MainMenuPanel"/>'s fields.
/// </summary>
public static class LobbyLayout
{
    public const string RootName = "LobbyCanvas";
    public const string ScreensName = "Screens";

    public static readonly Color Background = new(0.09f, 0.13f, 0.27f);
    public static readonly Color SingleRace = new(0.2f, 0.65f, 0.35f);
    public static readonly Color Tournaments = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Online = new(0.24f, 0.45f, 0.9f);
    public static readonly Color Ball = new(0.95f, 0.35f, 0.1f);

    /// <summary>Where the three mode buttons sit (centres), top to bottom.</summary>
    public static readonly Vector2 SingleRaceButton = new(540f, 1150f);
    /// <summary>
    /// The mode buttons are 170 high and their centres 210 apart, which leaves a gap of 40: the
    /// first ends at 1235 and this one starts at 1275. A taller button needs a larger step.
    /// </summary>
    public static readonly Vector2 TournamentsButton = new(540f, 1360f);
    public static readonly Vector2 OnlineButton = new(540f, 1570f);
    /// <summary>
    /// Centre of the account button. At 460 by 110 it spans x 570 to 1030 and y 55 to 165, so it
    /// ends 50 units before the right edge of the canvas.
    /// </summary>
    public static readonly Vector2 UserButton = new(800f, 110f);

    /// <summary>
    /// The host receives a builder, not a finished scene: nothing is created until it calls the
    /// lambda with the scene to fill.
    /// </summary>
    public static void Register(Platform.Hosting.GameHost host) =>
        host.Scenes.Register(StringHelper.LobbySceneName, scene => Build(scene));

    /// <summary>
    /// Fills the scene and returns the menu panel with its links set. The order of the calls
    /// matters twice: later siblings under the root lie above earlier ones, and some steps read
    /// fields that earlier steps have set.
    /// </summary>
    public static MainMenuPanel Build(Scene scene)
    {
        // The session objects are asked for before any menu component exists.
        SessionObjects.Ensure(scene.Host);
        var root = new GameObject(RootName, scene);
        root.AddComponent<UiCanvas>();

        var backdrop = Stretched(root, "Background");
        Image(backdrop, Background, 0f).RaycastTarget = false;
        var menuObject = Stretched(root, "MainMenuPanel");
        PanelLayout.Title(menuObject, "Main menu");
        var menu = menuObject.AddComponent<MainMenuPanel>();
        BuildMenu(menuObject, menu);

        // The container is made empty here to fix its place in the stack. Its screens are added
        // further down, yet they still lie under the wait, account, quit and error panels, which
        // are later siblings of the container.
        var screens = Stretched(root, ScreensName);
        var wait = PanelLayout.Wait(root);
        var user = BuildUserPanel(root);
        var quit = BuildQuitQuestion(root, out var escape);
        var error = PanelLayout.Error(root);
        // The Esc logic is created together with the quit question but does not know its panels
        // until these two lines. Any other caller of BuildQuitQuestion has to set them as well.
        escape.quitPanel = quit;
        escape.waitPanel = wait;

        menu.userPanel = user;
        // These fields hold the components that sit on the same objects as the views. Moving the
        // two lines below the screen builders would hand those builders unset fields.
        menu.errorPanel = error.GetComponent<ErrorPanel>();
        menu.waitPanel = wait.GetComponent<WaitPanel>();

        // The screens the menu opens; Esc closes them as their own close buttons do. The level start screen lies
        // over the tournaments screen, which opens it for a chosen tournament.
        var tournaments = MenuPanels.BuildTournaments(screens, menu.errorPanel, menu.waitPanel, null);
        var levelInfo = MenuPanels.BuildLevelInfo(screens, menu.errorPanel, menu.waitPanel);
        // The level start screen did not exist when the tournaments screen was built, so this link
        // can only be made now. Building it first would solve that but put it underneath.
        tournaments.levelInfoPanel = levelInfo;
        menu.levelInfoPanel = Screen(levelInfo, "Level start");
        menu.tournamentsPanel = Screen(tournaments, "Tournaments");
        // The online race's screens; Esc takes the list back to the menu as its back button does.
        var online = LobbyScreens.Build(scene, screens, menu.errorPanel, menuObject, backdrop);
        // The list does not go through Screen, because its Esc action has to be the back handler;
        // Screen adds a closable without setting one.
        online.List.GameObject.AddComponent<EscapeClosable>().close = online.List.Click_BackBtn;
        PanelLayout.Title(online.List.GameObject, "Online races");
        menu.listLobbyPanel = online.List.GetComponent<UiView>();
        return menu;
    }

    /// <summary>
    /// Prepares an opened screen for the menu: makes it closable by Esc, gives it a title and
    /// returns its view. The result is null when the object carries no view.
    /// </summary>
    private static UiView? Screen(Component panel, string title)
    {
        var go = panel.GameObject;
        // A closable that the screen's own builder has already added is kept, along with any close
        // action set on it; a second one is not added.
        if (go.GetComponent<EscapeClosable>() == null)
        {
            go.AddComponent<EscapeClosable>();
        }

        PanelLayout.Title(go, title);
        return go.GetComponent<UiView>();
    }

    /// <summary>
    /// Lays out the menu's logo, captions and buttons. The click handlers are methods of the menu
    /// component, so it must already be on the object, but its panel fields may still be empty:
    /// they are filled after this call.
    /// </summary>
    private static void BuildMenu(GameObject menuObject, MainMenuPanel menu)
    {
        var logo = Image(Node(menuObject, "LogoBall", new Vector2(540f, 520f), new Vector2(340f, 340f)), Ball, 0f);
        logo.Sprite = "circle";
        logo.RaycastTarget = false;
        Text(Node(menuObject, "Title", new Vector2(540f, 820f), new Vector2(1000f, 180f)), "ZekBall", 150f, Color.White, bold: true);
        Text(Node(menuObject, "Subtitle", new Vector2(540f, 930f), new Vector2(1000f, 70f)), "Tap the targets. Win the race.", 44f, PanelLayout.Muted);

        var single = PanelLayout.Button(menuObject, "CompanyButton", SingleRaceButton, new Vector2(780f, 170f), "Single race", SingleRace, 66f);
        single.GetComponent<UiButton>()!.OnClick.AddListener(menu.Click_CompanyBtn);
        var tournaments = PanelLayout.Button(menuObject, "TournamentsButton", TournamentsButton, new Vector2(780f, 170f), "Tournaments", Tournaments, 66f);
        tournaments.GetComponent<UiButton>()!.OnClick.AddListener(menu.Click_TournamentsBtn);
        var online = PanelLayout.Button(menuObject, "MultiplayerButton", OnlineButton, new Vector2(780f, 170f), "Online", Online, 66f);
        online.GetComponent<UiButton>()!.OnClick.AddListener(menu.Click_MultiplayerBtn);

        var user = PanelLayout.Button(menuObject, "UserButton", UserButton, new Vector2(460f, 110f), "Account", new Color(1f, 1f, 1f, 0.16f), 48f);
        user.GetComponent<UiButton>()!.OnClick.AddListener(menu.Click_UserBtn);
        // The button starts with the caption "Account"; this component sits on the button object
        // itself, not on its label.
        user.AddComponent<StoredUserNameLabel>();

        var version = Node(menuObject, "Version", new Vector2(540f, 1860f), new Vector2(1000f, 60f));
        version.AddComponent<AppVersionLabel>();
        // The text starts empty and shares its object with the version component above.
        Text(version, string.Empty, 34f, PanelLayout.Muted);
    }

    /// <summary>
    /// Builds the account window as a modal card. Positions inside it count from the card's corner,
    /// so x 460 is the middle of its 920 width.
    /// </summary>
    private static UserPanel BuildUserPanel(GameObject root)
    {
        var (view, card) = PanelLayout.Modal(root, "UserPanel", new Vector2(920f, 940f));
        PanelLayout.Title(view.GameObject, "Account");
        view.GameObject.AddComponent<EscapeClosable>();
        var panel = view.GameObject.AddComponent<UserPanel>();
        Text(Node(card, "Caption", new Vector2(460f, 90f), new Vector2(860f, 90f)), "Account", 72f, Color.White, bold: true);
        // The name, the balance and the plan all start with the same placeholder, and the panel
        // keeps their text objects so that it can replace it.
        panel.userNameText = Text(Node(card, "UserNameText", new Vector2(460f, 220f), new Vector2(860f, 90f)), UserPanel.Unknown, 60f, Color.White, bold: true);
        Text(Node(card, "BalanceCaption", new Vector2(460f, 340f), new Vector2(860f, 56f)), "Balance, ZEK", 38f, PanelLayout.Muted);
        panel.userBalanceText = Text(Node(card, "UserBalanceText", new Vector2(460f, 410f), new Vector2(860f, 84f)), UserPanel.Unknown, 64f, Color.White, bold: true);
        Text(Node(card, "PlanCaption", new Vector2(460f, 540f), new Vector2(860f, 56f)), "Plan", 38f, PanelLayout.Muted);
        panel.subscriptionNameText = Text(Node(card, "SubscriptionNameText", new Vector2(460f, 610f), new Vector2(860f, 84f)), UserPanel.Unknown, 60f, Color.White, bold: true);

        // The two buttons are 380 wide and span 45 to 425 and 495 to 875, which leaves equal
        // margins of 45 on the 920 card.
        var exit = PanelLayout.Button(card, "ExitButton", new Vector2(235f, 820f), new Vector2(380f, 124f), "Sign out", PanelLayout.Leave);
        exit.GetComponent<UiButton>()!.OnClick.AddListener(panel.click_ExitBtn);
        var close = PanelLayout.Button(card, "CloseButton", new Vector2(685f, 820f), new Vector2(380f, 124f), "Close", PanelLayout.Go);
        close.GetComponent<UiButton>()!.OnClick.AddListener(panel.click_CloseBtn);
        return panel;
    }

    /// <summary>The "quit?" question Esc asks with no panel open, and the logic that handles Esc.</summary>
    public static UiView BuildQuitQuestion(GameObject root, out EscapeKeyLogic escape)
    {
        var (view, card) = PanelLayout.Modal(root, "QuitPanel", new Vector2(900f, 480f));
        PanelLayout.Title(view.GameObject, "Quit?");
        // The Esc logic goes on the canvas root rather than on the question, so hiding the
        // question does not deactivate the object that carries it.
        escape = root.AddComponent<EscapeKeyLogic>();
        Text(Node(card, "Title", new Vector2(450f, 130f), new Vector2(840f, 110f)), "Quit ZekBall?", 68f, Color.White, bold: true);
        var logic = escape;
        var quit = PanelLayout.Button(card, "QuitButton", new Vector2(235f, 350f), new Vector2(360f, 120f), "Quit", PanelLayout.Leave);
        quit.GetComponent<UiButton>()!.OnClick.AddListener(logic.Click_QuitBtn);
        var stay = PanelLayout.Button(card, "StayButton", new Vector2(665f, 350f), new Vector2(360f, 120f), "Stay", PanelLayout.Go);
        // Staying only hides the question, so it needs no handler on the Esc logic.
        stay.GetComponent<UiButton>()!.OnClick.AddListener(() => view.Hide());
        return view;
    }
}
