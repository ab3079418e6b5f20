namespace Coil.Engine;

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>What happened.</summary>
    Info,

    /// <summary>Something odd the game goes on from.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>
/// The game's log. Lines are kept exactly as given, one per call. Lines from
/// <see cref="EchoLevel"/> up are echoed to the console (info lines to <see cref="Out"/>, warnings
/// and errors to <see cref="ErrorOut"/>), and every line goes to whoever listens to
/// <see cref="Written"/> (the log file). The last lines are kept in memory so that tests can read
/// them. Lines may come from another thread (the native libraries' chatter): writing is locked.
/// </summary>
public sealed class Log
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    /// <summary>Write lines to the console as well as keeping them (on by default).</summary>
    public bool Echo { get; set; } = true;

    /// <summary>The lowest level echoed to the console (every level by default; the game shows warnings and errors only).</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    /// <summary>Where echoed info lines go (the standard output unless set).</summary>
    public TextWriter? Out { get; set; }

    /// <summary>Where echoed warnings and errors go (the standard error unless set).</summary>
    public TextWriter? ErrorOut { get; set; }

    /// <summary>Most recent lines kept in memory (oldest first), at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>How many lines <see cref="Lines"/> keeps.</summary>
    public int Capacity { get; set; } = 2000;

    /// <summary>Every line, with its level, as it is written (on the writing thread, inside the log's lock).</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Write an info line.</summary>
    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>Write a warning.</summary>
    public void Warning(string line) => Write(LogLevel.Warning, line);

    /// <summary>Write an error line.</summary>
    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Write a line: keep it, echo it from <see cref="EchoLevel"/> up, and tell <see cref="Written"/>.</summary>
    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= Capacity)
                _lines.RemoveRange(0, _lines.Count - Capacity + 1);
            _lines.Add(line);
            if (Echo && level >= EchoLevel)
            {
                if (level == LogLevel.Info) (Out ?? Console.Out).WriteLine(line);
                else (ErrorOut ?? Console.Error).WriteLine(line);
            }
            Written?.Invoke(level, line);
        }
    }

    /// <summary>True when some kept line equals <paramref name="line"/>.</summary>
    public bool Contains(string line) => _lines.Contains(line);

    /// <summary>How many kept lines equal <paramref name="line"/>.</summary>
    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _lines) if (l == line) n++;
        return n;
    }

    /// <summary>Forget the kept lines.</summary>
    public void Clear() => _lines.Clear();
}
