using System.Numerics;
using ZekBall.Game.Menus;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Content;

/// <summary>
/// The pieces every screen of the 1080x1920 canvas shares: the error and wait panels, modal cards, views,
/// buttons and text fields, in one look for the start-up scene, the menu scene and the race HUD.
/// </summary>
public static class PanelLayout
{
    public static readonly Color Card = new(0.12f, 0.14f, 0.24f, 0.96f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);
    public static readonly Color Go = new(0.2f, 0.65f, 0.35f);
    public static readonly Color Leave = new(0.85f, 0.25f, 0.22f);
    public static readonly Color Field = new(0.96f, 0.96f, 0.98f);
    public static readonly Color Muted = new(0.75f, 0.78f, 0.88f);

    /// <summary>The shared error panel: a modal card with the message and an "OK" close button (hidden at first).</summary>
    public static UiView Error(GameObject root)
    {
        var (view, card) = Modal(root, "ErrorPanel", new Vector2(920f, 600f));
        var panel = view.GameObject.AddComponent<ErrorPanel>();
        panel.errorText = Text(Node(card, "ErrorText", new Vector2(460f, 230f), new Vector2(840f, 360f)), string.Empty, 44f, Color.White);

        var close = Button(card, "BackButton", new Vector2(460f, 505f), new Vector2(340f, 116f), "OK", Go);
        close.SetActive(false);
        panel.backBtn = close;

        // Esc closes it only when a screen gave it a close button.
        var back = view.GameObject.AddComponent<EscapeClosable>();
        back.canClose = () => close.ActiveSelf;
        back.close = () => close.GetComponent<UiButton>()?.Click();
        return view;
    }

    /// <summary>The shared wait panel: a dim screen that takes every press, with the turning indicator.</summary>
    public static UiView Wait(GameObject root)
    {
        var panel = Stretched(root, "WaitPanel");
        var view = View(panel, scale: false);
        Image(panel, new Color(0f, 0f, 0f, 0.35f), 0f);
        var wait = panel.AddComponent<WaitPanel>();
        var spinner = Image(Node(panel, "LoadImage", new Vector2(540f, 960f), new Vector2(180f, 180f)), Color.White, 0f);
        spinner.Sprite = "spinner";
        spinner.RaycastTarget = false;
        wait.loadImage = spinner;
        panel.SetActive(false);
        return view;
    }

    /// <summary>A dimmed screen that takes every press, with a card in the middle; hidden at the start.</summary>
    public static (UiView View, GameObject Card) Modal(GameObject root, string name, Vector2 cardSize, float cardY = 900f)
    {
        var panel = Stretched(root, name);
        var view = View(panel, scale: false);
        Image(panel, Dim, 0f);
        var card = Node(panel, "Card", new Vector2(540f, cardY), cardSize);
        Image(card, Card, 36f);
        panel.SetActive(false);
        return (view, card);
    }

    public static UiView View(GameObject go, bool scale = true)
    {
        var view = go.AddComponent<UiView>();
        view.ScaleAnimation = scale;
        return view;
    }

    /// <summary>A rounded button with a bold label in the middle.</summary>
    public static GameObject Button(GameObject parent, string name, Vector2 centre, Vector2 size, string label, Color color, float fontSize = 56f)
    {
        var go = Node(parent, name, centre, size);
        Image(go, color, Math.Min(size.Y / 2f, 36f));
        go.AddComponent<UiButton>();
        Text(Node(go, "Label", size / 2f, new Vector2(size.X - 20f, size.Y - 16f)), label, fontSize, Color.White, bold: true);
        return go;
    }

    /// <summary>A one-line text field on a light box, with its placeholder.</summary>
    public static UiTextInput Input(GameObject parent, string name, Vector2 centre, Vector2 size, string placeholder, bool password)
    {
        var go = Node(parent, name, centre, size);
        Image(go, Field, 20f).RaycastTarget = false;
        var input = go.AddComponent<UiTextInput>();
        input.Placeholder = placeholder;
        input.IsPassword = password;
        input.FontSize = 48f;
        input.MaxLength = 64;
        return input;
    }

    /// <summary>Names the screen <paramref name="go"/> shows in the window's title.</summary>
    public static void Title(GameObject go, string screen) =>
        go.AddComponent<ScreenTitle>().Title = TitleOf(screen);

    /// <summary>The window title of a screen.</summary>
    public static string TitleOf(string screen) => "ZekBall — " + screen;
}
