using System.Globalization;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>
/// The number of balls left, red when none remain and yellow when few do. It draws only when the count
/// changes; until then the text is what the layout holds.
/// </summary>
public sealed class BallCountPanel : Component
{
    public const string CountFormat = "Balls: {0}";

    public static readonly Color NoneColor = new(1f, 0f, 0f, 1f);
    public static readonly Color FewColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color PlentyColor = new(1f, 1f, 1f, 1f);

    public UiText? countText;

    public BallCounter? ballCounter;

    private Action? _redraw;

    // The texts of the counts a race sees, made once: a throw then changes the text without building a string.
    private static readonly string[] Texts = MakeTexts(100);

    /// <summary>The colour for <paramref name="count"/> balls: red for 0 or less, yellow for 1 to 5, else white.</summary>
    public static Color ColorFor(int count) => count <= 0 ? NoneColor : count <= 5 ? FewColor : PlentyColor;

    protected override void Awake()
    {
        ballCounter = FindObjectOfType<BallCounter>(includeInactive: true);
        _redraw = Redraw;
    }

    protected override void OnEnable()
    {
        if (ballCounter != null)
        {
            ballCounter.CountChanged += _redraw;
        }
    }

    protected override void OnDisable()
    {
        if (ballCounter != null)
        {
            ballCounter.CountChanged -= _redraw;
        }
    }

    private void Redraw()
    {
        if (countText == null || ballCounter == null)
        {
            return;
        }

        var count = ballCounter.CurrentBallCount;
        countText.Text = count >= 0 && count < Texts.Length ? Texts[count] : string.Format(CultureInfo.InvariantCulture, CountFormat, count);
        countText.Color = ColorFor(count);
    }

    private static string[] MakeTexts(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, CountFormat, i);
        }

        return texts;
    }
}
