using System.Diagnostics;
using System.Globalization;

namespace ZekBall.Bench;

/// <summary>
/// A bench/ZekBall.MatchServer process: started with its arguments, its first line ("listening PORT") read for
/// the port, every later line kept for the bench to look up; disposing closes its input (the server's cue to
/// stop) and kills it if it has not exited within 10 s.
/// </summary>
internal sealed class MatchServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private MatchServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        var output = process.StandardOutput;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = output.ReadLine()) != null)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                }
            }
        })
        { IsBackground = true };
        reader.Start();
    }

    public int Port { get; }

    /// <summary>Starts the server with <paramref name="arguments"/>; null (and the reason on standard error) when it did not come up.</summary>
    public static MatchServerProcess? Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ZekBall.MatchServer.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info)!;
        var first = process.StandardOutput.ReadLine() ?? string.Empty;
        if (first.StartsWith("listening ", StringComparison.Ordinal)
            && int.TryParse(first["listening ".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
        {
            return new MatchServerProcess(process, port);
        }

        Console.Error.WriteLine("match server did not start: " + first);
        Stop(process);
        return null;
    }

    /// <summary>The newest line the server printed that starts with <paramref name="prefix"/>, or empty.</summary>
    public string Last(string prefix)
    {
        lock (_lines)
        {
            for (var i = _lines.Count - 1; i >= 0; i--)
            {
                if (_lines[i].StartsWith(prefix, StringComparison.Ordinal))
                {
                    return _lines[i];
                }
            }

            return string.Empty;
        }
    }

    /// <summary>Sends one command line to the server.</summary>
    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>The number after "<paramref name="name"/>=" in a line of space-separated fields, or NaN.</summary>
    public static double Field(string line, string name)
    {
        foreach (var part in line.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal)
                && double.TryParse(part[(name.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }
        }

        return double.NaN;
    }

    public void Dispose()
    {
        Stop(_process);
        _process.Dispose();
    }

    private static void Stop(Process process)
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
