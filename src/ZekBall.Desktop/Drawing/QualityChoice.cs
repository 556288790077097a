using System.Globalization;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Which <see cref="RenderQuality"/> the window draws with. A --quality option wins, then the stored choice of an
/// earlier run (F9 in the window); without either the drawer starts high and measures: over the first frames
/// that draw a real world (a race, the demo) it stays high when they run over <see cref="AutoFramesPerSecond"/>,
/// else it turns low. Every choice is logged once.
/// </summary>
public sealed class QualityChoice
{
    /// <summary>Frames per second at high quality below which the measured choice turns low.</summary>
    public const float AutoFramesPerSecond = 50f;

    /// <summary>A frame counts towards the measurement once the world holds this many shapes (menus hold fewer).</summary>
    public const int WorldInstances = 100;

    /// <summary>Frames of a world skipped before measuring (loading, first uploads, the JIT).</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames measured; their median decides.</summary>
    public const int MeasuredFrames = 60;

    private readonly Action<string> _log;
    private readonly float[] _samples = new float[MeasuredFrames];
    private int _seen;
    private int _count;

    public QualityChoice(RenderQuality? option, RenderQuality? stored, Action<string> log)
    {
        _log = log;
        if (option is { } o)
        {
            Current = o;
            Measuring = false;
            _log("drawing quality " + Name(o) + " (from --quality)");
        }
        else if (stored is { } s)
        {
            Current = s;
            Measuring = false;
            _log("drawing quality " + Name(s) + " (stored choice; F9 switches it)");
        }
        else
        {
            Current = RenderQuality.High;
            Measuring = true;
            _log("drawing quality high until the first frames of a race are measured (choose with --quality low|high or F9)");
        }
    }

    public RenderQuality Current { get; private set; }

    /// <summary>True until the measured choice has been made (never for an explicit or stored one).</summary>
    public bool Measuring { get; private set; }

    /// <summary>
    /// Takes one drawn frame: its length in seconds and the shapes its world drew. True when the quality changed.
    /// </summary>
    public bool Observe(float frameSeconds, int instances)
    {
        if (!Measuring || instances < WorldInstances || !(frameSeconds > 0f))
        {
            return false;
        }

        if (_seen++ < SettleFrames)
        {
            return false;
        }

        _samples[_count++] = frameSeconds;
        if (_count < MeasuredFrames)
        {
            return false;
        }

        Measuring = false;
        Array.Sort(_samples);
        var median = (_samples[(MeasuredFrames / 2) - 1] + _samples[MeasuredFrames / 2]) / 2f;
        var fps = 1f / median;
        var chosen = fps > AutoFramesPerSecond ? RenderQuality.High : RenderQuality.Low;
        _log("drawing quality " + Name(chosen) + ": the first race frames ran at "
            + fps.ToString("0", CultureInfo.InvariantCulture) + " FPS at high quality (high above "
            + AutoFramesPerSecond.ToString("0", CultureInfo.InvariantCulture) + "; choose with --quality low|high or F9)");
        var changed = chosen != Current;
        Current = chosen;
        return changed;
    }

    /// <summary>The player's switch: the other quality, kept from now on (the caller stores it).</summary>
    public RenderQuality Toggle()
    {
        Measuring = false;
        Current = Current == RenderQuality.High ? RenderQuality.Low : RenderQuality.High;
        _log("drawing quality " + Name(Current) + " (switched with F9, stored)");
        return Current;
    }

    /// <summary>"low" or "high", as the option and the stored settings spell it.</summary>
    public static string Name(RenderQuality quality) => quality == RenderQuality.High ? "high" : "low";

    /// <summary>Reads "low" or "high" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "low":
                quality = RenderQuality.Low;
                return true;
            case "high":
                quality = RenderQuality.High;
                return true;
            default:
                quality = RenderQuality.Low;
                return false;
        }
    }
}
