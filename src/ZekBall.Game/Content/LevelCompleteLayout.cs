using System.Globalization;
using System.Numerics;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The level result screen of the race scene in the 1080x1920 canvas, hidden until the race ends: the title, the
/// win circle with the coins view under it (it comes up when the circle has shown and tells the coins the level
/// paid), continue or retry, home, and the screen's own error and wait panels. Its canvas lies under the HUD's,
/// so a HUD message that arrives after the race (the chest credit) still shows over it.
/// </summary>
public static class LevelCompleteLayout
{
    public const string RootName = "LevelComplete";

    private static readonly Color Back = new(0.06f, 0.07f, 0.13f, 0.9f);
    private static readonly Color Gold = new(0.98f, 0.72f, 0.12f);
    private static readonly Color Go = new(0.2f, 0.65f, 0.35f);
    private static readonly Color Again = new(0.92f, 0.5f, 0.14f);
    private static readonly Color Home = new(0.24f, 0.42f, 0.85f);

    public static LevelCompleteViewFeature Build(Scene scene)
    {
        var root = new GameObject(RootName, scene);
        root.AddComponent<UiCanvas>().SortOrder = -1;

        var screen = Stretched(root, "LevelCompleteView");
        var view = screen.AddComponent<UiView>();
        view.ScaleAnimation = false;
        Image(screen, Back, 0f);
        var feature = screen.AddComponent<LevelCompleteViewFeature>();
        feature.levelCompleteView = view;

        feature.endLevelText = Text(Node(screen, "EndLevelText", new Vector2(540f, 330f), new Vector2(1000f, 160f)), string.Empty, 92f, Color.White, bold: true);

        var circle = Node(screen, "WinCirclePanel", new Vector2(540f, 790f), new Vector2(560f, 560f));
        feature.winCirclePanel = View(circle, true);
        var disc = Image(circle, Gold, 0f);
        disc.Sprite = "circle";
        disc.RaycastTarget = false;
        var star = Image(Node(circle, "Star", new Vector2(280f, 260f), new Vector2(330f, 330f)), Color.White, 0f);
        star.Sprite = "star";
        star.RaycastTarget = false;
        Text(Node(circle, "Text", new Vector2(280f, 470f), new Vector2(500f, 80f)), "YOU WON", 60f, Color.White, bold: true);
        circle.SetActive(false);

        var coins = Node(screen, "EndLevelCoinsPanel", new Vector2(540f, 1170f), new Vector2(560f, 130f));
        feature.endLevelCoinsPanel = View(coins, true);
        Image(coins, new Color(0f, 0f, 0f, 0.45f), 65f).RaycastTarget = false;
        var coin = Image(Node(coins, "Coin", new Vector2(110f, 65f), new Vector2(90f, 90f)), Color.White, 0f);
        coin.Sprite = "coin";
        coin.RaycastTarget = false;
        var amount = Text(Node(coins, "Amount", new Vector2(330f, 65f), new Vector2(380f, 100f)), "+0 ZEK", 64f, Gold, bold: true);
        coins.SetActive(false);
        feature.coinsAmountText = amount;

        // The coins view follows the win circle and tells what the level paid (an online match: the stake it
        // settled); its end is heard as coins.
        var coinsView = feature.endLevelCoinsPanel;
        feature.winCirclePanel.ShowCompleted += () =>
        {
            amount.Text = feature.online
                ? LevelCompleteViewFeature.StakeText(feature.onlineStake)
                : PaidText(Paid(scene));
            coinsView.Show();
        };
        coinsView.ShowCompleted += () => scene.Host.Scenes.FindObjectOfType<LevelFeature>()?.RaiseCoinCollectedLevelCompleteScreen();

        (feature.continueButtonPanel, feature.continueButton) = Button(screen, "ContinueButton", 1440f, "Continue", Go);
        (feature.retryButtonPanel, feature.retryButton) = Button(screen, "RetryButton", 1440f, "Retry", Again);
        (feature.HomeButtonPanel, feature.HomeButton) = Button(screen, "HomeButton", 1640f, "Home", Home);

        feature.errorPanel = HudLayout.BuildError(screen);
        feature.waitPanel = HudLayout.BuildWait(screen);
        screen.SetActive(false);
        return feature;
    }

    // What a won level paid: the win stake, and the chest's when the player opened it.
    // The "+N ZEK" line of each amount, made the first time it is paid: a level pays one of a few amounts, so later
    // wins show theirs without building the text again. Main thread only (the result screen's handler).
    private static readonly Dictionary<int, string> PaidTexts = new(32);

    internal static string PaidText(int paid)
    {
        if (!PaidTexts.TryGetValue(paid, out var text))
        {
            text = "+" + paid.ToString(CultureInfo.InvariantCulture) + " ZEK";
            if (PaidTexts.Count < 256)
            {
                PaidTexts[paid] = text;
            }
        }

        return text;
    }

    private static int Paid(Scene scene)
    {
        var level = scene.Host.Scenes.FindObjectOfType<LevelFeature>();
        if (level == null)
        {
            return 0;
        }

        var chest = level.GetComponent<ReachedChestLogic>();
        return level.winCost + (chest != null && chest.chestOpened ? level.chestCost : 0);
    }

    private static (UiView, UiButton) Button(GameObject screen, string name, float y, string label, Color color)
    {
        var panel = Node(screen, name + "Panel", new Vector2(540f, y), new Vector2(640f, 150f));
        var view = View(panel, true);
        var buttonObject = Stretched(panel, name);
        Image(buttonObject, color, 40f);
        var button = buttonObject.AddComponent<UiButton>();
        Text(Node(buttonObject, "Label", new Vector2(320f, 75f), new Vector2(600f, 120f)), label, 66f, Color.White, bold: true);
        panel.SetActive(false);
        return (view, button);
    }

    private static UiView View(GameObject go, bool scale)
    {
        var view = go.AddComponent<UiView>();
        view.ScaleAnimation = scale;
        return view;
    }
}
