using System.Globalization;
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;
using static ZekBall.Platform.Ui.UiBuilder;

namespace ZekBall.Game.Hud;

/// <summary>
/// A floating "+N" for every gain of the ball supply after the level's first count (a purchase, a refill): it
/// pops up at <see cref="from"/> in the canvas, rises towards the ball counter and fades. The labels are a fixed
/// pool made once; a gain while all are in flight takes the oldest. They run on unscaled time, since balls are
/// bought while the race stands paused.
/// </summary>
public sealed class BallAwardLabels : Component
{
    public const int PoolSize = 4;

    /// <summary>Seconds a label shows.</summary>
    public const float Life = 1.1f;

    /// <summary>Canvas units a label rises over its life.</summary>
    public const float Rise = 90f;

    // "+" and any int.
    private const int LabelLength = 12;

    public static readonly Color AwardColor = new(0.55f, 1f, 0.45f, 1f);

    /// <summary>Where a label starts, in canvas units (top-left origin).</summary>
    public Vector2 from = new(190f, 420f);

    public BallCounter? ballCounter;

    private readonly Slot[] _slots = new Slot[PoolSize];
    private Action? _changed;
    private bool _counted;
    private int _last;
    private int _next;

    /// <summary>The pooled labels, live or not (for tests and tools).</summary>
    public UiText?[] Labels { get; } = new UiText?[PoolSize];

    protected override void Awake()
    {
        ballCounter = FindObjectOfType<BallCounter>(includeInactive: true);
        _changed = CountChanged;
        for (var i = 0; i < PoolSize; i++)
        {
            var node = Node(GameObject, "Award" + i, from, new Vector2(260f, 100f));
            var text = Text(node, string.Empty, 84f, AwardColor, bold: true);
            text.Reserve(LabelLength);
            node.SetActive(false);
            _slots[i] = new Slot { Node = node, Rect = node.GetComponent<UiRect>(), Text = text, Age = Life };
            Labels[i] = text;
        }
    }

    protected override void OnEnable()
    {
        if (ballCounter != null)
        {
            ballCounter.CountChanged += _changed;
        }
    }

    protected override void OnDisable()
    {
        if (ballCounter != null)
        {
            ballCounter.CountChanged -= _changed;
        }
    }

    /// <summary>The labels in flight now.</summary>
    public int LiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < PoolSize; i++)
            {
                if (_slots[i].Age < Life)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private void CountChanged()
    {
        if (ballCounter == null)
        {
            return;
        }

        var count = ballCounter.CurrentBallCount;
        var gain = count - _last;
        _last = count;
        if (!_counted)
        {
            // The level's own count is the start, not an award.
            _counted = true;
            return;
        }

        if (gain > 0)
        {
            Show(gain);
        }
    }

    private void Show(int gain)
    {
        ref var slot = ref _slots[_next];
        _next = (_next + 1) % PoolSize;
        slot.Age = 0f;

        // Written into the label's own buffer: awards come during the race and make no garbage.
        Span<char> text = stackalloc char[LabelLength];
        text[0] = '+';
        if (gain.TryFormat(text[1..], out var digits, provider: CultureInfo.InvariantCulture))
        {
            slot.Text.SetText(text[..(1 + digits)]);
        }

        slot.Node.SetActive(true);
        Place(ref slot);
    }

    protected override void Update()
    {
        var dt = Host.Time.UnscaledDeltaTime;
        for (var i = 0; i < PoolSize; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Age >= Life)
            {
                continue;
            }

            slot.Age += dt;
            if (slot.Age >= Life)
            {
                slot.Node.SetActive(false);
                continue;
            }

            Place(ref slot);
        }
    }

    // Pops to full size in the first fifth, rises on an ease-out, fades over the last half.
    private void Place(ref Slot slot)
    {
        var t = Math.Clamp(slot.Age / Life, 0f, 1f);
        var u = 1f - t;
        if (slot.Rect != null)
        {
            slot.Rect.AnchoredPosition = from - new Vector2(0f, Rise * (1f - (u * u)));
        }

        var pop = MathF.Min(1f, t * 5f);
        var scale = 0.6f + (0.4f * pop) + (0.25f * MathF.Sin(pop * MathF.PI));
        slot.Node.Transform.LocalScale = new Vector3(scale, scale, 1f);
        slot.Text.Color = AwardColor.WithAlpha(MathF.Min(1f, u * 2f));
    }

    private struct Slot
    {
        public GameObject Node;
        public UiRect? Rect;
        public UiText Text;
        public float Age;
    }
}
