namespace ZekBall.Platform.Audio;

/// <summary>
/// Vibration pulses. Every pulse is recorded (a desktop has no vibration motor, so the record is all it
/// gets); a phone build plugs its motor into <see cref="Output"/>.
/// </summary>
public sealed class Haptics
{
    private const int MaxRecorded = 1024;
    private readonly List<HapticPulse> _pulses = new();
    private readonly Timing.GameClock _clock;
    private readonly Logging.GameLog _log;

    internal Haptics(Timing.GameClock clock, Logging.GameLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Pulses asked for, oldest first (the most recent 1024).</summary>
    public IReadOnlyList<HapticPulse> Pulses => _pulses;

    /// <summary>Where pulses go on a device that can vibrate.</summary>
    public Action<HapticKind>? Output { get; set; }

    public void HeavyImpact() => Pulse(HapticKind.Heavy);

    public void LightImpact() => Pulse(HapticKind.Light);

    public int Count(HapticKind kind)
    {
        var n = 0;
        for (var i = 0; i < _pulses.Count; i++)
        {
            if (_pulses[i].Kind == kind)
            {
                n++;
            }
        }

        return n;
    }

    public void ClearRecord() => _pulses.Clear();

    private void Pulse(HapticKind kind)
    {
        if (_pulses.Count >= MaxRecorded)
        {
            _pulses.RemoveAt(0);
        }

        _pulses.Add(new HapticPulse(kind, _clock.UnscaledTime));
        try
        {
            Output?.Invoke(kind);
        }
        catch (Exception e)
        {
            _log.Warning("haptic pulse failed: " + e.Message);
        }
    }
}
