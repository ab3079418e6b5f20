namespace Coil.Engine;

/// <summary>The severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Lines are written exactly as given, one per call, to the standard output
/// (warnings and errors to the standard error). The last lines are kept in memory so that tests
/// can read them.
/// </summary>
public sealed class Log
{
    private readonly List<string> _lines = new();

    /// <summary>Write lines to the console as well as keeping them (on by default).</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Most recent lines kept in memory (oldest first), at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public int Capacity { get; set; } = 2000;

    public event Action<LogLevel, string>? Written;

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        if (_lines.Count >= Capacity)
            _lines.RemoveRange(0, _lines.Count - Capacity + 1);
        _lines.Add(line);
        if (Echo)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        Written?.Invoke(level, line);
    }

    /// <summary>True when some kept line equals <paramref name="line"/>.</summary>
    public bool Contains(string line) => _lines.Contains(line);

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _lines) if (l == line) n++;
        return n;
    }

    public void Clear() => _lines.Clear();
}
