using System.Diagnostics;

namespace ZekBall.Bench;

/// <summary>
/// One process the start-up benches time: how to start it, its own home folder, the output lines timed (the one at
/// <see cref="Until"/> ends a start's timing) and the times gathered, one list per line.
/// </summary>
internal sealed class LaunchContender
{
    public LaunchContender(string label, ProcessStartInfo info, string root, string[] lines, int until, bool letExit)
    {
        Label = label;
        Info = info;
        Home = Path.Combine(root, "home" + Interlocked.Increment(ref _homes));
        Directory.CreateDirectory(Home);
        Lines = lines;
        Until = until;
        LetExit = letExit;
        Times = new List<double>[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            Times[i] = [];
        }
    }

    private static int _homes;

    public string Label { get; }

    public ProcessStartInfo Info { get; }

    public string Home { get; }

    public string[] Lines { get; }

    /// <summary>The line that ends the timing of a start; a later line is still timed while the process is let exit.</summary>
    public int Until { get; }

    /// <summary>The process ends on its own after the line that ends the timing (it is only stopped after 30 s); otherwise it is stopped at once.</summary>
    public bool LetExit { get; }

    public List<double>[] Times { get; }

    /// <summary>The median of the times to line <paramref name="line"/>, the starts that never showed it left out.</summary>
    public double Median(int line) => Stats.Median(Seen(line));

    public double Percentile(int line, double p) => Stats.Percentile(Seen(line), p);

    private List<double> Seen(int line) => Times[line].FindAll(static t => !double.IsNaN(t));
}
