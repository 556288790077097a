/*
 * Builds the demo's on-screen controls and keeps the distance line and progress bar in step with
 * one runner. Build creates the canvas and its children, gives the new component its runner, bar
 * and text, and wires the start button to flip the runner's Running flag. Update then reads the
 * runner's position, moves the bar, and rewrites the text only when the whole-metre figure
 * changes.
 */
using System.Globalization;
using System.Numerics;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Desktop.Demo;

/// <summary>The demo's HUD: level panel, ball count, progress bar, option buttons, a text field and the start button.</summary>
public sealed class DemoHud : Component
{
    private UiImage? _bar;
    private UiText? _distance;
    private DemoRunner? _runner;
    /// <summary>
    /// No position from zero upwards gives -1, so the first Update writes the line even at metre 0.
    /// </summary>
    private int _shownMetres = -1;

    private const string AwardPrefix = "Награда: 50 ZEK · ";
    private const string MetresSuffix = " м";
    /// <summary>
    /// Sizes both the text's reserve and the stack buffer in Update. The prefix takes 18
    /// characters, an int at most 11 and the suffix 2, so 31 of the 48 can be needed.
    /// </summary>
    private const int AwardLength = 48;

    public static void Build(Scene scene, DemoRunner runner)
    {
        var root = new GameObject("HUD", scene);
        root.AddComponent<UiCanvas>();
        var hud = root.AddComponent<DemoHud>();
        hud._runner = runner;
        var click = root.AddComponent<AudioPlayer>();
        click.Clip = scene.Host.Audio.HasClip("click") ? scene.Host.Audio.GetClip("click") : null;

        var panel = Node(root, "Level Panel", new Vector2(540f, 210f), new Vector2(1000f, 180f));
        panel.AddComponent<UiView>();
        Image(panel, new Color(0.1f, 0.12f, 0.2f, 0.75f), 24f);
        Text(Node(panel, "Level", new Vector2(500f, 60f), new Vector2(960f, 80f)), "Уровень 3 · Level 3", 64f, Color.White, bold: true);
        hud._distance = Text(Node(panel, "Award", new Vector2(500f, 135f), new Vector2(960f, 50f)), "Награда: 50 ZEK", 40f, new Color(1f, 0.85f, 0.3f));
        hud._distance.Reserve(AwardLength);

        var barBack = Node(root, "Bar", new Vector2(540f, 360f), new Vector2(800f, 36f));
        Image(barBack, new Color(1f, 1f, 1f, 0.5f), 18f);
        // Centred at half the bar's size (400 of 800, 18 of 36), so it covers the back exactly;
        // Update changes only its FillAmount.
        var fill = Node(barBack, "Fill", new Vector2(400f, 18f), new Vector2(800f, 36f));
        hud._bar = Image(fill, new Color(0.2f, 0.8f, 0.3f), 0f);

        var balls = Node(root, "Balls", new Vector2(150f, 480f), new Vector2(240f, 110f));
        Image(balls, new Color(0f, 0f, 0f, 0.45f), 30f);
        Image(Node(balls, "Ball Icon", new Vector2(60f, 55f), new Vector2(70f, 70f)), Color.White, 0f).Sprite = "circle";
        Text(Node(balls, "Count", new Vector2(160f, 55f), new Vector2(140f, 90f)), "× 12", 56f, Color.White);

        for (var i = 0; i < 2; i++)
        {
            // Laid out from the right: i = 0 gives x = 940 and i = 1 gives 800, which leaves 30
            // between the 110-wide buttons.
            var option = Node(root, i == 0 ? "Sound" : "Vibration", new Vector2(940f - (i * 140f), 480f), new Vector2(110f, 110f));
            Image(option, new Color(1f, 1f, 1f, 0.85f), 55f);
            option.AddComponent<UiButton>();
            Text(Node(option, "Icon", new Vector2(55f, 55f), new Vector2(110f, 110f)), i == 0 ? "♪" : "≈", 64f, new Color(0.2f, 0.2f, 0.3f));
        }

        var field = Node(root, "Name", new Vector2(540f, 1380f), new Vector2(700f, 110f));
        Image(field, Color.White, 12f);
        var input = field.AddComponent<UiTextInput>();
        input.Placeholder = "Имя игрока / player name";

        // Takes its place from the shared rect, while the label's centre (300, 80) is half of that
        // rect's size and must follow if it changes.
        var start = Node(root, "Start", DemoScene.StartButton.Center, DemoScene.StartButton.Size);
        start.AddComponent<UiView>();
        Image(start, DemoScene.ButtonColor, 40f);
        var button = start.AddComponent<UiButton>();
        Text(Node(start, "Label", new Vector2(300f, 80f), new Vector2(560f, 140f)), "СТАРТ", 72f, Color.White, bold: true);
        // Captures only the runner passed in, so the rivals keep moving when it is stopped.
        button.OnClick.AddListener(() =>
        {
            runner.Running = !runner.Running;
            click.Play();
        });
    }

    protected override void Update()
    {
        if (_runner == null || _bar == null || _distance == null)
        {
            return;
        }

        var z = _runner.Transform.Position.Z;
        // DemoRunner returns to 0 beyond the same RoadLength - 6, so the bar fills up just before
        // the restart. With a length of 60 the span is 54, and z = 27 gives 0.5.
        _bar.FillAmount = Math.Clamp(z / (_runner.RoadLength - 6f), 0f, 1f);
        var metres = (int)z;
        if (metres != _shownMetres)
        {
            // Written into a span and copied into the text's own buffer: a figure that changes as the runner runs
            // makes no garbage. The number is formatted by int itself: interpolation into a span was seen to box it.
            _shownMetres = metres;
            Span<char> line = stackalloc char[AwardLength];
            AwardPrefix.CopyTo(line);
            // At 12 metres this writes 2 digits after the 18-character prefix, so the suffix
            // starts at 20 and the text ends at 22.
            if (metres.TryFormat(line[AwardPrefix.Length..], out var digits, provider: CultureInfo.InvariantCulture))
            {
                var length = AwardPrefix.Length + digits;
                MetresSuffix.CopyTo(line[length..]);
                _distance.SetText(line[..(length + MetresSuffix.Length)]);
            }
        }
    }
}
