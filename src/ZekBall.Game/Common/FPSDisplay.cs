using System.Globalization;
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>
/// A frame-rate counter at the top left of the screen. The frame time is smoothed by a tenth per frame from
/// 0, so right after the start it shows a very large figure. The desktop draws the <see cref="ScreenLabel"/>
/// that this component keeps up to date.
/// </summary>
public sealed class FPSDisplay : Component
{
    public static readonly Color TextColor = new(0f, 0f, 0.5f, 1f);

    /// <summary>Draw the counter.</summary>
    public bool show;

    /// <summary>Ask for 60 frames per second.</summary>
    public bool setTo60FPS;

    /// <summary>Smoothed real frame time in seconds.</summary>
    public float deltaTime;

    private ScreenLabel? _label;
    private string _text = string.Empty;
    private float _textFor = float.NaN;

    /// <summary>The counter's text for the current <see cref="deltaTime"/>: " (N fps)".</summary>
    public string Text
    {
        get
        {
            // Format only when the figure changes: the text is read every frame.
            if (!deltaTime.Equals(_textFor))
            {
                _textFor = deltaTime;
                var msec = deltaTime * 1000f;
                var fps = 1f / deltaTime;
                _text = string.Format(CultureInfo.InvariantCulture, " ({1:0.} fps)", msec, fps);
            }

            return _text;
        }
    }

    /// <summary>Font size in pixels: 2 % of the screen height, whole pixels.</summary>
    public int FontSize => Host.Screen.Height * 2 / 100;

    /// <summary>The label's box: as wide as the screen, 2 % of its height, at the top left.</summary>
    public Vector2 LabelSize => new(Host.Screen.Width, Host.Screen.Height * 2 / 100);

    public ScreenLabel? Label => _label;

    protected override void Awake()
    {
        _label = GetComponent<ScreenLabel>() ?? GameObject.AddComponent<ScreenLabel>();
        _label.Visible = false;
    }

    protected override void Start()
    {
        Host.Scenes.KeepAlive(GameObject);
        if (setTo60FPS)
        {
            Host.Rendering.TargetFrameRate = 60;
        }
    }

    protected override void Update() => deltaTime += (Host.Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void LateUpdate()
    {
        if (_label == null)
        {
            return;
        }

        _label.Visible = show;
        if (!show)
        {
            return;
        }

        _label.Text = Text;
        _label.Position = Vector2.Zero;
        _label.Size = LabelSize;
        _label.FontSize = FontSize;
        _label.Color = TextColor;
    }
}
