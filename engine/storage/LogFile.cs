using System.Text;

namespace Coil.Engine;

/// <summary>
/// The game's log on disk: every line of a <see cref="Log"/>, byte for byte in UTF-8 with a line
/// feed after each, in "coil.log" in the data folder. Each run starts a new file and the older
/// ones move down ("coil.1.log" is the run before, up to "coil.4.log"), so the last
/// <see cref="KeptRuns"/> runs are kept. A file stops growing at <see cref="MaxBytes"/>: one last
/// line says so and later lines stay out of it (the console still shows warnings and errors).
/// The lines are written by a background thread, so a frame never waits for the disk.
/// Nothing here ever reads a file. A new file is only made where nothing stands (it never follows a
/// link or opens a pipe); when something in the way cannot be moved, it stays as it is, one
/// warning says so, and the run logs to the console only.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The name of this run's file in the data folder.</summary>
    public const string FileName = "coil.log";
    /// <summary>How many earlier runs' files are kept beside it.</summary>
    public const int KeptRuns = 5;
    /// <summary>The most bytes one file takes; later lines stay out of it.</summary>
    public const long MaxBytes = 1L << 20;

    /// <summary>The last line of a full file.</summary>
    public const string FullLine = "The log file is full (1 MB); later lines of this run are not kept in it.";

    private static readonly Encoding Utf8 = new UTF8Encoding(false);
    private static readonly long FullLineBytes = Utf8.GetByteCount(FullLine) + 1;

    private readonly Log _log;
    private readonly FileStream _stream;
    private readonly Queue<string> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _writer;
    private readonly long _maxBytes;
    private long _bytes;
    private bool _full, _closing, _writing;
    private byte[] _buffer = new byte[4096];

    private LogFile(Log log, string path, FileStream stream, long maxBytes)
    {
        _log = log;
        Path = path;
        _stream = stream;
        _maxBytes = maxBytes;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
        _writer.Start();
        log.Written += OnWritten;
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>True once the file reached its cap.</summary>
    public bool Full { get { lock (_gate) return _full; } }

    /// <summary>The file's name for the run <paramref name="age"/> runs back (0: this run).</summary>
    public static string NameOf(int age) => age == 0 ? FileName : $"coil.{age}.log";

    /// <summary>
    /// Move the older logs down, start this run's file in <paramref name="directory"/> and copy every
    /// later line of <paramref name="log"/> into it. Null (after one warning) when no file can be made.
    /// </summary>
    public static LogFile? Start(string directory, Log log, long maxBytes = MaxBytes)
    {
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            Rotate(directory);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            return new LogFile(log, path, stream, Math.Max(FullLineBytes, maxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The log file {path} could not be started ({e.Message}); the log goes to the console only.");
            return null;
        }
    }

    // coil.3.log -> coil.4.log, ..., coil.log -> coil.1.log; what stood as coil.4.log goes
    private static void Rotate(string directory)
    {
        for (int age = KeptRuns - 1; age >= 1; age--)
        {
            string from = System.IO.Path.Combine(directory, NameOf(age - 1));
            string to = System.IO.Path.Combine(directory, NameOf(age));
            if (!Stands(from)) continue;
            if (Directory.Exists(from) && !IsLink(from)) throw new IOException($"{from} is a folder");
            if (Stands(to))
            {
                if (Directory.Exists(to) && !IsLink(to)) throw new IOException($"{to} is a folder");
                File.Delete(to);
            }
            File.Move(from, to);
        }
    }

    /// <summary>Something (a file, a folder, a link, even a broken one) has this name.</summary>
    private static bool Stands(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return false; }
    }

    private void OnWritten(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_full || _closing) return;
            long n = Utf8.GetByteCount(line) + 1;
            if (_bytes + n > _maxBytes - FullLineBytes)
            {
                _full = true;
                _queue.Enqueue(FullLine);
                _bytes += FullLineBytes;
            }
            else
            {
                _queue.Enqueue(line);
                _bytes += n;
            }
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteLoop()
    {
        var batch = new List<string>();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0 && _closing) return;
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                _writing = true;
            }
            try
            {
                foreach (var line in batch)
                {
                    int need = Utf8.GetMaxByteCount(line.Length) + 1;
                    if (_buffer.Length < need) _buffer = new byte[Math.Max(need, _buffer.Length * 2)];
                    int len = Utf8.GetBytes(line, 0, line.Length, _buffer, 0);
                    _buffer[len++] = (byte)'\n';
                    _stream.Write(_buffer, 0, len);
                }
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                lock (_gate) { _full = true; _queue.Clear(); }
                // the log itself is where this would go; the console shows it instead
                Console.Error.WriteLine($"The log file {Path} could not be written ({e.Message}); later lines are not kept in it.");
            }
            batch.Clear();
            lock (_gate) { _writing = false; Monitor.PulseAll(_gate); }
        }
    }

    /// <summary>Wait until every line so far is in the file.</summary>
    public void Flush()
    {
        lock (_gate)
            while ((_queue.Count > 0 || _writing) && _writer.IsAlive) Monitor.Wait(_gate, 100);
    }

    /// <summary>Write what is left, close the file and stop listening to the log.</summary>
    public void Dispose()
    {
        _log.Written -= OnWritten;
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join(TimeSpan.FromSeconds(5));
        _stream.Dispose();
    }
}
