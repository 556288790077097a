using ZekBall.Platform.Diagnostics;

namespace ZekBall.Bench;

/// <summary>
/// Main-thread bytes of the drawn game's counted frames, split by who allocated: the input polling, the host's tick
/// and the drawing, measured apart; the allocation probe, on during those frames, names what in the tick and the
/// drawing allocated. In the tick, the UI layer and the HUD (the platform's UI components, the pointer's dispatch,
/// the game's HUD and menu components, the demo's HUD) are told from the rest of the game's code by the namespace of
/// the component or routine body that allocated.
/// </summary>
public sealed class FrameAllocations
{
    private const string DrawStage = "draw: ";
    private static readonly string[] UiNamespaces = ["ZekBall.Platform.Ui", "ZekBall.Game.Hud", "ZekBall.Game.Menus"];
    private long _input;
    private long _tick;
    private long _drawing;
    private long _largest;
    private int _allocating;

    public AllocationProbe Probe { get; } = new();

    public int Frames { get; private set; }

    public double PerFrame => Frames == 0 ? 0 : (_input + _tick + _drawing) / (double)Frames;

    public double DrawingPerFrame => Frames == 0 ? 0 : _drawing / (double)Frames;

    /// <summary>Books one counted frame's bytes: input polling, the tick, the drawing.</summary>
    public void Add(long input, long tick, long drawing)
    {
        var all = input + tick + drawing;
        Frames++;
        _input += input;
        _tick += tick;
        _drawing += drawing;
        if (all > 0)
        {
            _allocating++;
            _largest = Math.Max(_largest, all);
        }
    }

    /// <summary>The split as report lines: totals first, then what allocated in the tick and in the drawing.</summary>
    public IEnumerable<string> Report(int lines)
    {
        var n = (double)Math.Max(1, Frames);
        long ui = 0;
        var tickParts = new List<string>();
        foreach (var (stage, type, bytes) in Probe.Largest(int.MaxValue))
        {
            if (stage.StartsWith(DrawStage, StringComparison.Ordinal))
            {
                continue;
            }

            if (IsUi(stage, type))
            {
                ui += bytes;
            }

            if (tickParts.Count < lines)
            {
                tickParts.Add("      " + Stats.F(bytes / n, 2).PadLeft(7) + "  " + stage + (type != null ? " " + type.FullName : string.Empty));
            }
        }

        yield return $"  ours allocated {Stats.F(PerFrame, 1)} B per frame over {Frames} frames ({_allocating} frames allocated at all, the largest {_largest} B): "
            + $"drawing {Stats.F(_drawing / n, 1)} B ({DrawParts()}), "
            + $"input polling {Stats.F(_input / n, 1)} B, the host's tick {Stats.F(_tick / n, 1)} B "
            + $"(UI layer and HUD {Stats.F(ui / n, 1)} B, the rest of the game's code {Stats.F((_tick - ui) / n, 1)} B)";
        if (tickParts.Count > 0)
        {
            // Host stages hold the components and routines they ran: the lines overlap, they do not add up.
            yield return "    what allocated in the tick, B per frame:";
            foreach (var line in tickParts)
            {
                yield return line;
            }
        }
    }

    /// <summary>One line of the drawing's bytes alone, for a loop whose tick is counted elsewhere.</summary>
    public string DrawingLine(string loop) =>
        $"{loop}: drawing allocated {Stats.F(DrawingPerFrame, 1)} B per frame over {Frames} frames ({DrawParts()})";

    private string DrawParts()
    {
        var n = (double)Math.Max(1, Frames);
        var parts = new List<string>();
        foreach (var (stage, _, bytes) in Probe.Largest(int.MaxValue))
        {
            if (stage.StartsWith(DrawStage, StringComparison.Ordinal))
            {
                parts.Add(stage[DrawStage.Length..] + " " + Stats.F(bytes / n, 2));
            }
        }

        return parts.Count > 0 ? string.Join(", ", parts) : "nothing";
    }

    // Component passes, routine steps and the pointer's dispatch are the lines that do not hold one another.
    private static bool IsUi(string stage, Type? type)
    {
        if (stage == "host: pointer")
        {
            return true;
        }

        if (type == null || !(stage is "Update" or "LateUpdate" or "FixedUpdate" or "routine step"))
        {
            return false;
        }

        if (type.FullName == "ZekBall.Desktop.Demo.DemoHud")
        {
            return true;
        }

        foreach (var ns in UiNamespaces)
        {
            if (type.Namespace == ns || (type.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false))
            {
                return true;
            }
        }

        return false;
    }
}
