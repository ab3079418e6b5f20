namespace Coil.Engine;

/// <summary>
/// Writes one stored file on a thread of its own, so that a frame never waits for the disk. The
/// main thread hands over the whole file's bytes; when several arrive before the disk is free, only
/// the newest is written. A write goes to a temporary file that is flushed to disk, renamed over the
/// old one, and then the folder is flushed, so that neither a crash nor a power cut brings back half
/// a file or an older one. A write that fails is tried again after 1 s, then 2, 4, ... up to 60 s.
/// </summary>
internal sealed class StoreWriter
{
    private readonly string _path;
    private readonly string _folder;
    private readonly TimeSpan _firstRetry, _maxRetry;
    private readonly object _gate = new();
    private Thread? _thread;
    private byte[]? _pending;
    private long _pendingVersion;
    private bool _writing;
    private bool _hurry; // a waiting retry goes at once (quit)
    private int _failures;

    private readonly int _mainThread;

    public StoreWriter(string path, TimeSpan firstRetry, TimeSpan maxRetry, int mainThread)
    {
        _mainThread = mainThread;
        _path = path;
        _folder = Path.GetDirectoryName(path)!;
        _firstRetry = firstRetry;
        _maxRetry = maxRetry;
    }

    /// <summary>The newest version that is on disk, file and folder flushed.</summary>
    public long SavedVersion { get; private set; }

    /// <summary>Writes that ran on the main thread (none should).</summary>
    public int CallsOnMainThread { get; private set; }

    /// <summary>Completed writes.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Why the last write failed, while writes fail; null once one works.</summary>
    public string? Failure { get; private set; }

    /// <summary>The same in a few words for the player (no paths).</summary>
    public string? ShortFailure { get; private set; }

    /// <summary>The delays waited before each retry so far (tests read the doubling).</summary>
    internal List<TimeSpan> RetryDelays { get; } = new();

    /// <summary>Hand over the file's bytes for <paramref name="version"/>; returns at once.</summary>
    public void Submit(byte[] bytes, long version)
    {
        lock (_gate)
        {
            _pending = bytes;
            _pendingVersion = version;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "store writer " + Path.GetFileName(_path) };
                _thread.Start();
            }
            else Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Wait until everything handed over is on disk, cutting a waiting retry short for one last try.
    /// False when it is not on disk by <paramref name="timeout"/> or the last try failed.
    /// </summary>
    public bool Finish(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            if (_pending == null && !_writing) return Failure == null;
            _hurry = true;
            Monitor.PulseAll(_gate);
            int failuresBefore = _failures;
            while (_pending != null || _writing)
            {
                if (_failures > failuresBefore) return false; // the last try failed too
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return Failure == null;
        }
    }

    private void Run()
    {
        while (true)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                while (_pending == null)
                {
                    // an idle writer ends; the next hand-over starts another
                    if (!Monitor.Wait(_gate, TimeSpan.FromSeconds(10)) && _pending == null) { _thread = null; return; }
                }
                bytes = _pending;
                version = _pendingVersion;
                _pending = null;
                _writing = true;
            }

            var (error, brief) = Write(bytes);

            lock (_gate)
            {
                _writing = false;
                if (error == null)
                {
                    SavedVersion = Math.Max(SavedVersion, version);
                    WriteCount++;
                    _failures = 0;
                    Failure = null;
                    ShortFailure = null;
                    Monitor.PulseAll(_gate);
                    continue;
                }
                Failure = error;
                ShortFailure = brief;
                _failures++;
                if (_pending == null) { _pending = bytes; _pendingVersion = version; } // newer bytes replace these
                Monitor.PulseAll(_gate);
                var delay = RetryDelay(_failures);
                RetryDelays.Add(delay);
                var until = DateTime.UtcNow + delay;
                while (!_hurry)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
                _hurry = false;
            }
        }
    }

    // the system's words without the path they name ("No space left on device : '/home/...'")
    private static string Brief(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        string m = e.Message;
        int at = m.IndexOf(" : '", StringComparison.Ordinal);
        if (at < 0) at = m.IndexOf(" '", StringComparison.Ordinal);
        return OneLine.Quote(at > 0 ? m[..at] : m, 80).ToLowerInvariant();
    }

    private TimeSpan RetryDelay(int failures)
    {
        double ms = _firstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return TimeSpan.FromMilliseconds(Math.Min(ms, _maxRetry.TotalMilliseconds));
    }

    private (string? Error, string? Brief) Write(byte[] bytes)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) CallsOnMainThread++;
        try
        {
            var tmp = _path + ".tmp";
            System.IO.Directory.CreateDirectory(_folder); // made again if it went away
            // never open what stands at the temporary name: a pipe there would hold the writer for good
            File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            FileKinds.FlushFolder(_folder);
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (OneLine.Quote(e.Message), Brief(e));
        }
    }
}
