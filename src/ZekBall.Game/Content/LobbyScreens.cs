/*
 * Builds the online race's two screens, the scene objects seen behind the lobby, and the camera
 * they share. Build makes the camera first, since both screens need it, then the lobby, then the
 * list, and finally gives the lobby its link back to the list. The lobby screen has no full-screen
 * image, so the figures can be seen through it once the menu's backdrop is away. List rows come
 * from a prefab whose builder carries the error panel and the camera into each row. Both screens
 * and both figures start inactive.
 */
using System.Numerics;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The online race's screens of the menu scene: the lobby list, the joined lobby with its two figures standing
/// in the scene, and the menu camera that moves between the menu view and the figures.
/// </summary>
public static class LobbyScreens
{
    /// <summary>Where the two figures stand: well away from anything else of the menu scene.</summary>
    public static readonly Vector3 FiguresAt = new(100f, 0f, 0f);

    /// <summary>
    /// The entries are added to the lobby panel's own colour list when it is built, in this order.
    /// </summary>
    public static readonly Color[] PlayerColors =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.95f), new(0.2f, 0.8f, 0.3f),
        new(0.95f, 0.8f, 0.1f), new(0.65f, 0.3f, 0.9f), new(1f, 0.55f, 0.1f),
    ];

    /// <summary>
    /// Nearly opaque, so the menu scene shows only faintly behind the list. The lobby has no such
    /// backing.
    /// </summary>
    private static readonly Color Back = new(0.06f, 0.07f, 0.13f, 0.94f);
    private static readonly Color Stake = new(1f, 0.9f, 0.55f);

    /// <summary>Result of <see cref="Build"/>: the two panels and the camera.</summary>
    public sealed record Screens(ListLobbyPanel List, LobbyPanel Lobby, LobbyCamera Camera);

    /// <param name="parent">The canvas object the screens go under.</param>
    /// <param name="mainMenu">The main menu panel the list goes back to.</param>
    /// <param name="backdrop">The menu's full-screen background, put away while the figures are in view.</param>
    public static Screens Build(Scene scene, GameObject parent, ErrorPanel? errorPanel, GameObject? mainMenu, GameObject? backdrop)
    {
        // The camera comes first because the lobby panel and the rows of the list both take a
        // reference to it.
        var camera = BuildCamera(scene);
        var lobby = BuildLobbyPanel(scene, parent, camera);
        lobby.backdrop = backdrop;
        var list = BuildList(parent, lobby, mainMenu, errorPanel, camera);
        // The lobby and the list refer to each other, so one of the links has to wait until both
        // exist.
        lobby.listLobbiesPanel = list;
        return new Screens(list, lobby, camera);
    }

    /// <summary>
    /// Creates the two camera places, the main camera with its mover, and the light and floor for
    /// the figures.
    /// </summary>
    private static LobbyCamera BuildCamera(Scene scene)
    {
        var place1 = new GameObject("Place1", scene);
        place1.Transform.Position = new Vector3(0f, 3f, -8f);
        var place2 = new GameObject("Place2", scene);
        // The figures stand at x 100 and 102, so x 101 puts the camera midway between them, 7
        // units in front.
        place2.Transform.Position = FiguresAt + new Vector3(1f, 2.2f, -7f);
        // The view drops 0.2 for each unit forward. Over the 7 units to the figures that is 1.4,
        // so from height 2.2 it meets them at about 0.8.
        place2.Transform.Rotation = Transform.LookRotation(new Vector3(0f, -0.2f, 1f), Vector3.UnitY);

        var camObject = new GameObject("Main Camera", scene);
        // The camera starts at the menu place; the mover gets both places as transforms, so moving
        // a place object moves the target too.
        camObject.Transform.Position = place1.Transform.Position;
        var cam = camObject.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50f;
        var move = camObject.AddComponent<LobbyCamera>();
        move.place1 = place1.Transform;
        move.place2 = place2.Transform;

        var sun = new GameObject("Sun", scene);
        // The light points down and away from the camera, so it falls on the side of the figures
        // that the camera sees.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.3f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
        // The box is 0.2 thick and centred 0.1 below the figures' level, so its top is at height
        // 0, where they stand. It reaches from x 95 to 107 and from z -4 to 8.
        Parts.Show(new GameObject("Floor", scene), PrimitiveShape.Box, new Vector3(12f, 0.2f, 12f), Paint.Grass, FiguresAt + new Vector3(1f, -0.1f, 2f));
        return move;
    }

    /// <summary>
    /// Makes one standing figure from the rival template. The half turn about the vertical axis
    /// makes it face the camera, which looks along positive z. It starts inactive, and the lobby
    /// panel holds the reference through which it can be shown.
    /// </summary>
    private static EnemyRefs Figure(Scene scene, string name, Vector3 at)
    {
        var go = scene.Host.Instantiate(RivalTemplates.Rival, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        go.Name = name;
        go.SetActive(false);
        return go.GetComponent<EnemyRefs>()!;
    }

    /// <summary>
    /// Builds the joined lobby. The figures are not placed under the screen object, so hiding the
    /// screen alone does not hide them.
    /// </summary>
    private static LobbyPanel BuildLobbyPanel(Scene scene, GameObject parent, LobbyCamera camera)
    {
        var screen = Stretched(parent, "LobbyPanel");
        PanelLayout.View(screen, scale: false);
        PanelLayout.Title(screen, "Lobby");
        var panel = screen.AddComponent<LobbyPanel>();
        panel.lobbyCamera = camera;
        panel.playerColors.AddRange(PlayerColors);
        panel.enemy1 = Figure(scene, "enemy1", FiguresAt);
        // Two units to the side of the first figure. The camera place and the floor are both
        // centred on the midpoint, so a change of this spacing has to be carried over to them.
        panel.enemy2 = Figure(scene, "enemy2", FiguresAt + new Vector3(2f, 0f, 0f));

        Text(Node(screen, "Title", new Vector2(540f, 160f), new Vector2(1000f, 110f)), "Lobby", 84f, Color.White, bold: true);
        // The two labels sit 210 units either side of the canvas middle at 540, as the figures
        // stand one unit either side of the camera.
        Text(Node(screen, "YouLabel", new Vector2(330f, 560f), new Vector2(360f, 70f)), "You", 52f, Color.White, bold: true);
        Text(Node(screen, "OpponentLabel", new Vector2(750f, 560f), new Vector2(360f, 70f)), "Opponent", 52f, Color.White, bold: true);

        var card = Node(screen, "Card", new Vector2(540f, 1560f), new Vector2(960f, 560f));
        Image(card, PanelLayout.Card, 36f);
        Text(Node(card, "OpponentCaption", new Vector2(480f, 60f), new Vector2(900f, 56f)), "Opponent", 40f, PanelLayout.Muted);
        // The name and the ready line start with the same "no opponent" text.
        panel.opponentNameText = Text(Node(card, "OpponentNameText", new Vector2(480f, 130f), new Vector2(900f, 80f)), LobbyPanel.NoOpponent, 60f, Color.White, bold: true);
        panel.opponentReadyText = Text(Node(card, "OpponentReadyText", new Vector2(480f, 210f), new Vector2(900f, 64f)), LobbyPanel.NoOpponent, 48f, Stake, bold: true);

        var ready = PanelLayout.Button(card, "ReadyButton", new Vector2(260f, 420f), new Vector2(420f, 150f), LobbyPanel.ReadyLabel, LobbyPanel.ReadyColor, 60f);
        // No click handler is added here or for the leave button; the panel is given the buttons
        // themselves.
        panel.readyBtn = ready.GetComponent<UiButton>();
        var leave = PanelLayout.Button(card, "LeaveButton", new Vector2(710f, 420f), new Vector2(400f, 150f), "Leave", PanelLayout.Leave, 60f);
        panel.leaveBtn = leave.GetComponent<UiButton>();
        screen.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the list screen. The main menu and the error panel may be null and are passed on as
    /// they are; the error panel goes only to the rows.
    /// </summary>
    private static ListLobbyPanel BuildList(GameObject parent, LobbyPanel lobby, GameObject? mainMenu, ErrorPanel? errorPanel, LobbyCamera camera)
    {
        var screen = Stretched(parent, "ListLobbyPanel");
        PanelLayout.View(screen, scale: false);
        Image(screen, Back, 0f);
        var list = screen.AddComponent<ListLobbyPanel>();
        list.currentLobbyPanel = lobby;
        list.mainMenuPanel = mainMenu;

        Text(Node(screen, "Title", new Vector2(540f, 200f), new Vector2(1000f, 120f)), "Online races", 90f, Color.White, bold: true);
        var listObject = Node(screen, "ScrollView", new Vector2(540f, 960f), new Vector2(920f, 1240f));
        Image(listObject, new Color(0f, 0f, 0f, 0.25f), 30f);
        var scroll = listObject.AddComponent<UiScrollList>();
        scroll.Padding = 24f;
        scroll.Spacing = 24f;
        // Rows belong under the scroll list's content object, not under the scroll view itself.
        list.scrollPanelTransform = scroll.Content;

        var none = Node(screen, "EmptyListPanel", new Vector2(540f, 900f), new Vector2(860f, 240f));
        // The notice lies over the scroll area, so its image does not take the pointer. It stays
        // hidden until something activates it through the list's field.
        Image(none, PanelLayout.Card, 30f).RaycastTarget = false;
        Text(Node(none, "Text", new Vector2(430f, 120f), new Vector2(800f, 200f)), "No open races right now.\nThe list refreshes by itself.", 50f, PanelLayout.Muted);
        none.SetActive(false);
        list.emptyListPanel = none;

        var back = PanelLayout.Button(screen, "BackButton", new Vector2(540f, 1720f), new Vector2(500f, 130f), "Back", PanelLayout.Leave, 60f);
        list.backBtn = back.GetComponent<UiButton>();

        // The lambda keeps the error panel and the camera, so a row built later gets the same two
        // objects without having to look them up.
        list.lobbyItemTemplate = new Prefab("LobbyButton", root => BuildEntry(root, errorPanel, camera));
        screen.SetActive(false);
        return list;
    }

    // One row of the list; the whole row is the button.
    private static void BuildEntry(GameObject root, ErrorPanel? errorPanel, LobbyCamera camera)
    {
        // The row's root is handed in bare, so its rectangle is added by hand. Anchor and pivot
        // are both zero, so the row is placed by its corner and not by its centre.
        var rect = root.AddComponent<UiRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        // The width is the scroll view's 920 less the padding of 24 on both sides. A change to
        // either number has to be repeated here.
        rect.SizeDelta = new Vector2(872f, 160f);
        Image(root, new Color(0.2f, 0.3f, 0.6f), 30f);
        root.AddComponent<UiButton>();
        var button = root.AddComponent<LobbyButton>();
        button.errorPanel = errorPanel;
        button.lobbyCamera = camera;
        // The columns are centred at height 80 in the 160 high row and do not overlap: name 30 to
        // 470, players 480 to 640, coin 668 to 732, cost 740 to 860.
        var name = Text(Node(root, "LobbyNameText", new Vector2(250f, 80f), new Vector2(440f, 110f)), string.Empty, 58f, Color.White, bold: true);
        name.Alignment = UiTextAlignment.Left;
        button.lobbyNameText = name;
        button.playersText = Text(Node(root, "PlayersText", new Vector2(560f, 80f), new Vector2(160f, 100f)), "0/0", 54f, Color.White);
        var coin = Image(Node(root, "Coin", new Vector2(700f, 80f), new Vector2(64f, 64f)), Color.White, 0f);
        coin.Sprite = "coin";
        coin.RaycastTarget = false;
        button.costText = Text(Node(root, "CostText", new Vector2(800f, 80f), new Vector2(120f, 100f)), string.Empty, 56f, Stake, bold: true);
    }
}
