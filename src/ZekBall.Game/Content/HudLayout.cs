using System.Numerics;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The race scene's HUD in the 1080x1920 canvas. The race's own elements sit under the main screen view (which
/// the end of a level hides); the error, wait, buy-balls and warning panels lie beside it, above it, so that
/// a message that arrives after the race still shows. Before the race: the tap-to-start overlay, the level and
/// stakes panel, the bonus-level banner, the option switches and the exit button; everything else is hidden.
/// In the race: the ball count, the position bar and the rival arrows, none of which takes the pointer.
/// </summary>
public static class HudLayout
{
    public const string RootName = "MainScreen";
    public const string TapToStartLabel = "TAP TO START";

    /// <summary>The strip across the road with the "TAP TO START" line and the hint under it.</summary>
    public static readonly CanvasRect TapToStartTextRect = new(0f, 1100f, 1080f, 220f);

    private static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.72f);
    private static readonly Color Card = new(0.12f, 0.14f, 0.24f, 0.96f);
    private static readonly Color Stake = new(1f, 0.9f, 0.55f);
    private static readonly Color Option = new(1f, 1f, 1f, 0.9f);
    private static readonly Color Icon = new(0.16f, 0.18f, 0.28f);
    private static readonly Color Cross = new(0.9f, 0.12f, 0.12f);
    private static readonly Color Leave = new(0.85f, 0.25f, 0.22f);
    private static readonly Color Stay = new(0.2f, 0.65f, 0.35f);
    private static readonly Color Bonus = new(0.55f, 0.25f, 0.85f, 0.9f);
    private static readonly Color FirstPlace = new(0.98f, 0.72f, 0.12f);

    /// <summary>Builds the HUD into <paramref name="scene"/> and returns its hub.</summary>
    public static MainScreenFeature Build(Scene scene)
    {
        var root = new GameObject(RootName, scene);
        root.AddComponent<UiCanvas>();
        PanelLayout.Title(root, "Race");
        var hud = root.AddComponent<MainScreenFeature>();

        var main = Stretched(root, "MainScreenView");
        hud.mainScreenView = View(main, scale: false);

        BuildTapToStart(main, hud);
        BuildLevelPanel(main, hud);
        BuildOptions(main, hud);
        BuildBallCount(root, main, hud);
        BuildFirstPlace(main, hud);
        BuildLevelInfo(main, hud);
        BuildPositionBar(main, hud);
        hud.leftArrow = BuildArrow(main, "LeftArrow", -1f);
        hud.rightArrow = BuildArrow(main, "RightArrow", 1f);
        root.AddComponent<PositionBarLogic>();
        root.AddComponent<ArrowLogic>();

        // Later siblings lie above: the purchase panel over the wait spinner, so its balance request never
        // keeps the player from answering; an error over everything.
        hud.warningPanel = BuildWarning(root, hud);
        hud.waitPanel = BuildWait(root);
        hud.buyBallsPanel = BuildBuyBalls(root, hud);
        hud.errorPanel = BuildError(root);
        return hud;
    }

    private static void BuildTapToStart(GameObject main, MainScreenFeature hud)
    {
        var panel = Stretched(main, "TapToStartPanel");
        hud.tapToStartPanel = View(panel, scale: false);

        // The whole screen is the button; its look is only the line across the road.
        var buttonObject = Stretched(panel, "TapToStartButton");
        Image(buttonObject, Color.Clear, 0f);
        var button = buttonObject.AddComponent<UiButton>();
        button.PressedTint = Color.White;
        hud.tapToStartButton = button;

        var r = TapToStartTextRect;
        var strip = Node(buttonObject, "Strip", r.Center, r.Size);
        Image(strip, new Color(0f, 0f, 0f, 0.35f), 0f).RaycastTarget = false;
        var label = Node(strip, "Label", new Vector2(540f, 84f), new Vector2(1040f, 140f));
        Text(label, TapToStartLabel, 112f, Color.White, bold: true);
        label.Transform.TweenScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        var hint = Node(strip, "Hint", new Vector2(540f, 180f), new Vector2(1000f, 56f));
        Text(hint, "Tap the targets to throw balls", 40f, Color.White);
    }

    private static void BuildLevelPanel(GameObject main, MainScreenFeature hud)
    {
        var panel = Node(main, "LevelNumPanel", new Vector2(540f, 360f), new Vector2(1010f, 320f));
        hud.levelNumPanel = View(panel);
        Image(panel, Panel, 32f).RaycastTarget = false;
        hud.levelNumText = Text(Node(panel, "LevelNumText", new Vector2(505f, 62f), new Vector2(960f, 90f)), "Level", 72f, Color.White, bold: true);
        hud.levelAwardText = Text(Node(panel, "LevelAwardText", new Vector2(505f, 212f), new Vector2(960f, 190f)), string.Empty, 34f, Stake);

        // In the top row, between the exit button and the options: on a level that keeps it, it hides no target.
        var bonus = Node(main, "BonusLevelTextPanel", new Vector2(540f, 100f), new Vector2(390f, 84f));
        hud.bonusLevelTextPanel = View(bonus);
        Image(bonus, Bonus, 42f).RaycastTarget = false;
        Text(Node(bonus, "Text", new Vector2(195f, 42f), new Vector2(370f, 70f)), "BONUS LEVEL", 44f, Color.White, bold: true);
    }

    private static void BuildOptions(GameObject main, MainScreenFeature hud)
    {
        var exit = Node(main, "ExitButton", new Vector2(125f, 100f), new Vector2(190f, 100f));
        Image(exit, Leave, 24f);
        hud.exitButton = exit.AddComponent<UiButton>();
        Text(Node(exit, "Label", new Vector2(95f, 50f), new Vector2(180f, 90f)), "Exit", 48f, Color.White, bold: true);

        (hud.vibrationPanel, hud.vibrationButton, hud.vibrationCrossImage) = OptionSwitch(main, "Vibration", new Vector2(815f, 100f), "≈");
        (hud.soundsPanel, hud.soundsButton, hud.soundsCrossImage) = OptionSwitch(main, "Sounds", new Vector2(960f, 100f), "♪");
    }

    private static (UiView, UiButton, UiImage) OptionSwitch(GameObject main, string name, Vector2 centre, string icon)
    {
        var panel = Node(main, name + "Panel", centre, new Vector2(120f, 120f));
        var view = View(panel);
        var buttonObject = Stretched(panel, name + "Button");
        Image(buttonObject, Option, 60f);
        var button = buttonObject.AddComponent<UiButton>();
        Text(Node(buttonObject, "Icon", new Vector2(60f, 60f), new Vector2(120f, 120f)), icon, 76f, Icon, bold: true);
        var cross = Node(buttonObject, name + "CrossImage", new Vector2(60f, 60f), new Vector2(96f, 96f));
        var crossImage = Image(cross, Cross, 0f);
        crossImage.Sprite = "cross";
        crossImage.RaycastTarget = false;
        cross.SetActive(false);
        return (view, button, crossImage);
    }

    private static void BuildBallCount(GameObject root, GameObject main, MainScreenFeature hud)
    {
        var panel = Node(main, "BallCountPanel", new Vector2(185f, 100f), new Vector2(310f, 104f));
        hud.ballCoutnPanel = PopIn(View(panel));
        Image(panel, Panel, 52f).RaycastTarget = false;
        var ball = Image(Node(panel, "Ball", new Vector2(66f, 52f), new Vector2(60f, 60f)), new Color(0.95f, 0.35f, 0.1f), 0f);
        ball.Sprite = "circle";
        ball.RaycastTarget = false;
        var count = Text(Node(panel, "CountText", new Vector2(198f, 52f), new Vector2(196f, 90f)), "Balls: 0", 44f, Color.White, bold: true);
        count.Alignment = UiTextAlignment.Left;
        panel.SetActive(false);

        // The counter sits on the always-active root, so it hears the level's first count while its panel waits hidden.
        root.AddComponent<BallCountPanel>().countText = count;

        // Balls added in the race float up towards the counter as "+N", in the clear sky under the position bar.
        var awards = Stretched(root, "BallAwards");
        awards.AddComponent<BallAwardLabels>().from = new Vector2(190f, 420f);
    }

    private static void BuildFirstPlace(GameObject main, MainScreenFeature hud)
    {
        var panel = Node(main, "FirstPlaceTextPanel", new Vector2(540f, 720f), new Vector2(860f, 210f));
        hud.firstPlaceTextPanel = View(panel, scale: false);
        Image(panel, FirstPlace, 48f).RaycastTarget = false;
        Text(Node(panel, "Text", new Vector2(430f, 105f), new Vector2(820f, 180f)), "1ST PLACE!", 120f, Color.White, bold: true);

        // It grows in from nothing when the player wins.
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
    }

    private static void BuildLevelInfo(GameObject main, MainScreenFeature hud)
    {
        var panel = Node(main, "LevelInfoPanel", new Vector2(540f, 900f), new Vector2(920f, 360f));
        hud.levelInfoPanel = View(panel);
        Image(panel, Card, 32f);
        Text(Node(panel, "Text", new Vector2(460f, 180f), new Vector2(840f, 300f)),
            "Tap the targets beside the road to throw balls.\nHits open doors, break glass and lower bridges.", 40f, Color.White);
        panel.SetActive(false);
    }

    /// <summary>Where the bar's track lies, and how much larger than its own units it is drawn.</summary>
    public const float PositionBarScale = 2.2f;

    private static void BuildPositionBar(GameObject main, MainScreenFeature hud)
    {
        var panel = Node(main, "PositionBarPanel", new Vector2(540f, 250f), new Vector2(1000f, 110f));
        var bar = panel.AddComponent<PositionBarRefs>();
        bar.positionBarPanel = PopIn(View(panel));
        Image(panel, Panel, 55f).RaycastTarget = false;
        bar.currentLevelText = Text(Node(panel, "CurrentLevelText", new Vector2(70f, 55f), new Vector2(110f, 90f)), "1", 56f, Color.White, bold: true);
        bar.nextLevelText = Text(Node(panel, "NextLevelText", new Vector2(930f, 55f), new Vector2(110f, 90f)), "2", 56f, Stake, bold: true);

        // The track counts from −145 (start) to +145 (finish) in its own units; the markers move along it.
        var track = Node(panel, "Track", new Vector2(500f, 55f), new Vector2(2f * PositionBarLogic.HalfLength, 8f));
        track.Transform.LocalScale = new Vector3(PositionBarScale, PositionBarScale, 1f);
        Image(track, new Color(1f, 1f, 1f, 0.35f), 4f).RaycastTarget = false;
        bar.leftEnemyPosition = Marker(track, "LeftEnemyPosition", new Color(0.35f, 0.62f, 1f), 16f);
        bar.rightEnemyPosition = Marker(track, "RightEnemyPosition", new Color(1f, 0.42f, 0.3f), 16f);
        bar.playerPosition = Marker(track, "PlayerPosition", new Color(1f, 0.85f, 0.2f), 20f);
        panel.SetActive(false);
        hud.positionBar = bar;
    }

    private static UiImage Marker(GameObject track, string name, Color color, float size)
    {
        var marker = Node(track, name, Vector2.Zero, new Vector2(size, size));
        var rect = marker.GetComponent<UiRect>()!;
        rect.SetAnchor(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = new Vector2(-PositionBarLogic.HalfLength, 0f);
        var image = Image(marker, color, 0f);
        image.Sprite = "circle";
        image.RaycastTarget = false;
        return image;
    }

    // An arrow low at one side of the screen; it is anchored at the canvas centre, as the arrow logic counts.
    private static ArrowRefs BuildArrow(GameObject main, string name, float side)
    {
        var panel = Node(main, name + "Panel", Vector2.Zero, new Vector2(200f, 230f));
        var rect = panel.GetComponent<UiRect>()!;
        rect.SetAnchor(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = new Vector2(side * 400f, -ArrowLogic.TopHeight);
        var arrow = panel.AddComponent<ArrowRefs>();
        arrow.arrowPanel = View(panel, scale: false);
        var back = Image(Node(panel, "Back", new Vector2(100f, 115f), new Vector2(200f, 230f)), Panel, 40f);
        back.RaycastTarget = false;
        var graphic = Image(Node(panel, "ArrowToRotate", new Vector2(100f, 80f), new Vector2(120f, 120f)), side < 0f ? new Color(0.35f, 0.62f, 1f) : new Color(1f, 0.42f, 0.3f), 0f);
        graphic.Sprite = "arrow";
        graphic.RaycastTarget = false;
        arrow.arrowToRotate = graphic;
        arrow.distanceText = Text(Node(panel, "DistanceText", new Vector2(100f, 185f), new Vector2(190f, 70f)), "0", 52f, Color.White, bold: true);
        panel.SetActive(false);
        return arrow;
    }

    private static UiView BuildBuyBalls(GameObject root, MainScreenFeature hud)
    {
        var (view, card) = Modal(root, "BuyBallsPanel", new Vector2(900f, 760f));
        var panel = view.GameObject.AddComponent<BuyBallsPanel>();
        panel.mainScreen = hud;
        Text(Node(card, "Title", new Vector2(450f, 90f), new Vector2(840f, 100f)), "Out of balls!", 68f, Color.White, bold: true);
        panel.infoText = Text(Node(card, "InfoText", new Vector2(450f, 250f), new Vector2(840f, 180f)), string.Empty, 56f, Stake, bold: true);
        Text(Node(card, "BalanceLabel", new Vector2(330f, 410f), new Vector2(400f, 70f)), "Your balance:", 42f, Color.White);
        var coin = Image(Node(card, "Coin", new Vector2(580f, 410f), new Vector2(60f, 60f)), Color.White, 0f);
        coin.Sprite = "coin";
        coin.RaycastTarget = false;
        panel.ZEKCountText = Text(Node(card, "ZEKCountText", new Vector2(700f, 410f), new Vector2(160f, 70f)), "...", 46f, Color.White, bold: true);

        var buy = Node(card, "BuyButton", new Vector2(450f, 545f), new Vector2(620f, 120f));
        Image(buy, Stay, 28f);
        buy.AddComponent<UiButton>().OnClick.AddListener(panel.Click_BuyBtn);
        Text(Node(buy, "Label", new Vector2(310f, 60f), new Vector2(600f, 100f)), "Buy", 56f, Color.White, bold: true);

        var close = Node(card, "CloseButton", new Vector2(450f, 685f), new Vector2(620f, 96f));
        Image(close, Leave, 28f);
        close.AddComponent<UiButton>().OnClick.AddListener(panel.Click_CloseBtn);
        Text(Node(close, "Label", new Vector2(310f, 48f), new Vector2(600f, 80f)), "No, thanks", 44f, Color.White, bold: true);
        return view;
    }

    private static UiView BuildWarning(GameObject root, MainScreenFeature hud)
    {
        var (view, card) = Modal(root, "WarningPanel", new Vector2(900f, 540f));
        Text(Node(card, "Title", new Vector2(450f, 110f), new Vector2(840f, 100f)), "Leave the level?", 64f, Color.White, bold: true);
        Text(Node(card, "Text", new Vector2(450f, 240f), new Vector2(840f, 120f)), "The level will count as lost.", 42f, Stake);

        // Leaving reports the level as lost; staying only closes the question.
        var leave = Node(card, "LeaveButton", new Vector2(235f, 430f), new Vector2(360f, 120f));
        Image(leave, Leave, 28f);
        leave.AddComponent<UiButton>().OnClick.AddListener(() => hud.Click_ExitInLobbyBtn(true));
        Text(Node(leave, "Label", new Vector2(180f, 60f), new Vector2(340f, 100f)), "Leave", 52f, Color.White, bold: true);

        var stay = Node(card, "StayButton", new Vector2(665f, 430f), new Vector2(360f, 120f));
        Image(stay, Stay, 28f);
        stay.AddComponent<UiButton>().OnClick.AddListener(() => view.Hide());
        Text(Node(stay, "Label", new Vector2(180f, 60f), new Vector2(340f, 100f)), "Stay", 52f, Color.White, bold: true);
        return view;
    }

    public static UiView BuildError(GameObject root) => PanelLayout.Error(root);

    public static UiView BuildWait(GameObject root) => PanelLayout.Wait(root);

    // A dimmed screen that takes every press, with a card in the middle; hidden at the start.
    private static (UiView View, GameObject Card) Modal(GameObject root, string name, Vector2 cardSize) =>
        PanelLayout.Modal(root, name, cardSize);

    private static UiView View(GameObject go, bool scale = true) => PanelLayout.View(go, scale);

    // The race's small panels pop in from half size, past full size and back.
    private static UiView PopIn(UiView view)
    {
        view.PopIn = true;
        view.HiddenScale = 0.5f;
        view.ShowDuration = 0.35f;
        return view;
    }
}
