/*
 * Builds two full-screen menu views from code: one for starting a level with its stakes, one
 * listing tournaments. Each public builder creates a node tree under the given parent, attaches
 * the panel component, and stores in its fields the texts, buttons and list it will need later.
 * The finished screen is switched off before it is returned, so the caller decides when it
 * appears. The level screen has to be built first if the tournaments screen is to hold a reference
 * to it. Error and wait panels are passed in and only stored, and may be null.
 */
using System.Numerics;
using ZekBall.Game.Menus;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The menu scene's level start and tournaments screens in the 1080x1920 canvas, built hidden under a parent the
/// menu gives (its canvas root), with the menu's shared error and wait panels.
/// </summary>
public static class MenuPanels
{
    private static readonly Color Back = new(0.06f, 0.07f, 0.13f, 0.94f);
    private static readonly Color Card = new(0.12f, 0.14f, 0.24f, 0.96f);
    private static readonly Color Stake = new(1f, 0.9f, 0.55f);
    private static readonly Color Go = new(0.2f, 0.65f, 0.35f);
    private static readonly Color Close = new(0.85f, 0.25f, 0.22f);
    private static readonly Color Label = new(0.75f, 0.8f, 0.95f);

    /// <summary>The level start screen: position line, tournament label, the three stakes, start and close.</summary>
    public static LevelInfoPanel BuildLevelInfo(GameObject parent, ErrorPanel? errorPanel, WaitPanel? waitPanel)
    {
        // The screen node carries the view, the backdrop and the panel logic together, so
        // switching this one object on or off affects the whole tree below it.
        var screen = Stretched(parent, "LevelInfoPanel");
        var view = screen.AddComponent<UiView>();
        view.ScaleAnimation = false;
        Image(screen, Back, 0f);
        var panel = screen.AddComponent<LevelInfoPanel>();
        screen.AddComponent<EscapeClosable>();
        panel.errorPanel = errorPanel;
        panel.waitPanel = waitPanel;

        // Positions are centres measured inside the parent's own box. The card is 920 wide and
        // centred at x 540, so it spans 80 to 1000 of the 1080 canvas, and its children use 460 as
        // their horizontal middle.
        var card = Node(screen, "Card", new Vector2(540f, 900f), new Vector2(920f, 1100f));
        Image(card, Card, 40f);
        panel.tournamentText = Text(Node(card, "TournamentText", new Vector2(460f, 80f), new Vector2(860f, 80f)), "TOURNAMENT", 48f, Stake, bold: true);
        panel.levelNumText = Text(Node(card, "LevelNumText", new Vector2(460f, 200f), new Vector2(860f, 120f)), "Level", 84f, Color.White, bold: true);

        // The rows are 140 apart and 110 high, which leaves a gap of 30 between them. A fourth row
        // at 780 would end at 835 and overlap the start button, whose 150 height centred at 850
        // begins at 775.
        panel.winCostText = StakeRow(card, "Win", "For running first", 360f);
        panel.chestCostText = StakeRow(card, "Chest", "For opening the chest", 500f);
        panel.loseCostText = StakeRow(card, "Lose", "For losing", 640f);

        var start = Node(card, "StartButton", new Vector2(460f, 850f), new Vector2(640f, 150f));
        Image(start, Go, 40f);
        panel.startBtn = start.AddComponent<UiButton>();
        // The label's centre is half the button's 640 by 150 size. If the button is resized, this
        // point has to be changed with it or the text drifts off centre.
        Text(Node(start, "Label", new Vector2(320f, 75f), new Vector2(600f, 120f)), "START", 72f, Color.White, bold: true);

        var close = Node(card, "CloseButton", new Vector2(460f, 1010f), new Vector2(400f, 100f));
        Image(close, Close, 30f);
        panel.closeBtn = close.AddComponent<UiButton>();
        Text(Node(close, "Label", new Vector2(200f, 50f), new Vector2(380f, 90f)), "Back", 50f, Color.White, bold: true);

        // Hiding comes last, once the tree is complete and the panel's fields are filled, so
        // nothing is left to wire when the screen is first shown.
        screen.SetActive(false);
        return panel;
    }

    /// <summary>The tournaments screen: a scroll list of tournament buttons, the no-tournaments view and close.</summary>
    public static TournamentsPanel BuildTournaments(GameObject parent, ErrorPanel? errorPanel, WaitPanel? waitPanel, LevelInfoPanel? levelInfo)
    {
        var screen = Stretched(parent, "TournamentsPanel");
        var view = screen.AddComponent<UiView>();
        view.ScaleAnimation = false;
        Image(screen, Back, 0f);
        var panel = screen.AddComponent<TournamentsPanel>();
        screen.AddComponent<EscapeClosable>();
        panel.errorPanel = errorPanel;
        panel.waitPanel = waitPanel;
        // The reference is stored as given, null included, and nothing here builds a level screen
        // in its place.
        panel.levelInfoPanel = levelInfo;

        Text(Node(screen, "Title", new Vector2(540f, 200f), new Vector2(1000f, 120f)), "Tournaments", 90f, Color.White, bold: true);
        var listObject = Node(screen, "ScrollView", new Vector2(540f, 960f), new Vector2(920f, 1240f));
        Image(listObject, new Color(0f, 0f, 0f, 0.25f), 30f);
        // Padding of 24 on both sides of the 920 wide list leaves 872 for a row, which is the
        // width BuildTournamentButton uses. Change the three numbers together.
        var list = listObject.AddComponent<UiScrollList>();
        list.Padding = 24f;
        list.Spacing = 24f;
        panel.scrollRect = list;

        var none = Node(screen, "NoTournamentsPanel", new Vector2(540f, 900f), new Vector2(860f, 240f));
        // This card lies within the area of the scroll list, so it is taken out of raycasts to
        // keep it from catching presses meant for what is around it.
        Image(none, Card, 30f).RaycastTarget = false;
        Text(Node(none, "Text", new Vector2(430f, 120f), new Vector2(800f, 200f)), "No tournaments right now.\nCome back later!", 52f, Label);
        none.SetActive(false);
        panel.noTournamentsPanel = none;

        var close = Node(screen, "CloseButton", new Vector2(540f, 1720f), new Vector2(500f, 130f));
        Image(close, Close, 36f);
        panel.exitBtn = close.AddComponent<UiButton>();
        Text(Node(close, "Label", new Vector2(250f, 65f), new Vector2(480f, 110f)), "Back", 60f, Color.White, bold: true);

        // The row is handed over as a build method, not as a finished object.
        // BuildTournamentButton therefore has to set up everything a row needs on the bare root it
        // receives.
        panel.tournamentBtnTemplate = new Prefab("TournamentBtn", BuildTournamentButton);
        screen.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one stake line and returns only its amount text, since the label and coin stay fixed.
    /// Inside the 820 wide row the label covers x 20 to 560, the coin 598 to 662 and the amount 670
    /// to 810, so a wider label would run into the coin. The amount reads "---" until the panel
    /// writes a value.
    /// </summary>
    private static UiText StakeRow(GameObject card, string name, string label, float y)
    {
        var row = Node(card, name + "Row", new Vector2(460f, y), new Vector2(820f, 110f));
        Image(row, new Color(0f, 0f, 0f, 0.3f), 28f).RaycastTarget = false;
        var text = Text(Node(row, "Label", new Vector2(290f, 55f), new Vector2(540f, 90f)), label, 44f, Label);
        text.Alignment = UiTextAlignment.Left;
        var coin = Image(Node(row, "Coin", new Vector2(630f, 55f), new Vector2(64f, 64f)), Color.White, 0f);
        coin.Sprite = "coin";
        coin.RaycastTarget = false;
        return Text(Node(row, name + "CostText", new Vector2(740f, 55f), new Vector2(140f, 90f)), "---", 56f, Stake, bold: true);
    }

    // A row of the list: the whole row is the button, its background shows the participation.
    private static void BuildTournamentButton(GameObject root)
    {
        // The root is not made by Node, so it gets its rectangle here. Anchor and pivot are both
        // zero, so the row is placed by a corner and not by its centre as the other parts are.
        var rect = root.AddComponent<UiRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(872f, 150f);
        var button = root.AddComponent<TournamentBtn>();
        // The component is added before the image because the starting colour is read from its
        // unactiveColor. The image is kept in btnImage so that the row can be recoloured later.
        button.btnImage = Image(root, button.unactiveColor, 30f);
        root.AddComponent<UiButton>();
        button.tournamentNameText = Text(Node(root, "TournamentNameText", new Vector2(436f, 75f), new Vector2(820f, 120f)), string.Empty, 60f, Color.White, bold: true);
    }
}
