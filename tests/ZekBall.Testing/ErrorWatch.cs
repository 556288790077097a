using System.Text;

namespace ZekBall.Testing;

/// <summary>
/// The error lines one test saw and the ones it declared. Thread-safe: lines may come from socket, backend or
/// process-output threads.
/// </summary>
public sealed class ErrorWatch
{
    private readonly object _gate = new();
    private readonly List<string> _errors = new();
    private readonly List<string> _expected = new();
    private readonly List<string> _allowed = new();

    /// <summary>Error lines containing <paramref name="text"/> belong to the test, and one of them must come.</summary>
    public void Expect(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (_gate)
        {
            _expected.Add(text);
        }
    }

    /// <summary>
    /// Error lines containing <paramref name="text"/> may come or not: for work the test sets going but does not
    /// wait for (a scene that goes on once a reply from a socket thread is in).
    /// </summary>
    public void Allow(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (_gate)
        {
            _allowed.Add(text);
        }
    }

    public void Saw(string line)
    {
        lock (_gate)
        {
            _errors.Add(line);
        }
    }

    /// <summary>The error lines so far that nothing declared.</summary>
    public IReadOnlyList<string> Unexpected
    {
        get
        {
            lock (_gate)
            {
                var list = new List<string>();
                foreach (var line in _errors)
                {
                    if (!AnyContained(_expected, line) && !AnyContained(_allowed, line))
                    {
                        list.Add(line);
                    }
                }

                return list;
            }
        }
    }

    /// <summary>Throws <see cref="UnexpectedLogErrorException"/> on an undeclared error line or a declared one that never came.</summary>
    public void Verify(string who)
    {
        var unexpected = Unexpected;
        var missing = new List<string>();
        lock (_gate)
        {
            foreach (var text in _expected)
            {
                if (!AnyContaining(_errors, text))
                {
                    missing.Add(text);
                }
            }
        }

        if (unexpected.Count == 0 && missing.Count == 0)
        {
            return;
        }

        var report = new StringBuilder();
        if (unexpected.Count > 0)
        {
            report.Append(who).Append(" logged ").Append(unexpected.Count).AppendLine(" error line(s) the test did not expect:");
            foreach (var line in unexpected)
            {
                report.Append("  ").AppendLine(line);
            }
        }

        foreach (var text in missing)
        {
            report.Append("an expected error line never came: \"").Append(text).AppendLine("\"");
        }

        throw new UnexpectedLogErrorException(report.ToString());
    }

    private static bool AnyContained(List<string> texts, string line)
    {
        foreach (var text in texts)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyContaining(List<string> lines, string text)
    {
        foreach (var line in lines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
