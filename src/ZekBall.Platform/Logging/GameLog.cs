using System.Text;

namespace ZekBall.Platform.Logging;

/// <summary>
/// The one diagnostic log: plain UTF-8 lines, ordinary and warning, to the console and to a file
/// that rotates by size. Lines are also kept in a small in-memory tail so tests and the HUD can read them.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private readonly bool _toConsole;
    // Room for the whole tail and the line over it from the start: growing it as a session's lines pile up made a
    // copy of the tail in the middle of a race now and then.
    private readonly List<LogLine> _recent = new(RecentCapacity + 1);
    private StreamWriter? _writer;
    private long _written;

    public const int RecentCapacity = 2000;

    public GameLog(string? filePath = null, bool toConsole = true, long maxFileBytes = 4 * 1024 * 1024)
    {
        _filePath = filePath;
        _toConsole = toConsole;
        _maxFileBytes = maxFileBytes;
        if (_filePath != null)
        {
            OpenFile();
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public string? FilePath => _filePath;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.UtcNow, level, message ?? string.Empty);
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > RecentCapacity)
            {
                _recent.RemoveRange(0, _recent.Count - RecentCapacity);
            }

            // A quiet log (no console, no file: the benches, a test host) keeps its lines without building their text.
            if (_toConsole || _writer != null)
            {
                var text = line.ToString();
                if (_toConsole)
                {
                    if (level == LogLevel.Info)
                    {
                        Console.Out.WriteLine(text);
                    }
                    else
                    {
                        Console.Error.WriteLine(text);
                    }
                }

                WriteToFile(text);
            }
        }

        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Recent
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    /// <summary>True when any recent line contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var line in _recent)
            {
                if (line.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public int Count(string text)
    {
        var n = 0;
        lock (_gate)
        {
            foreach (var line in _recent)
            {
                if (line.Message.Contains(text, StringComparison.Ordinal))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private void OpenFile()
    {
        try
        {
            var dir = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _written = stream.Length;
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            Console.Error.WriteLine("log file unavailable: " + e.Message);
        }
    }

    private void WriteToFile(string text)
    {
        if (_writer == null)
        {
            return;
        }

        try
        {
            _writer.WriteLine(text);
            _written += Encoding.UTF8.GetByteCount(text) + 1;
            if (_written > _maxFileBytes)
            {
                Rotate();
            }
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        var old = _filePath + ".1";
        try
        {
            File.Move(_filePath!, old, overwrite: true);
        }
        catch (IOException)
        {
        }

        OpenFile();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
