using System.Text.Json;

namespace Coil.Engine;

/// <summary>
/// The stored settings: 32-bit integers and texts by case-sensitive key; a key never written reads
/// 0 or the empty text. Reads and writes of keys take effect at once, in memory, on the main
/// thread. At the end of a frame in which something changed, the whole file's bytes go to a
/// background writer (<see cref="StoreWriter"/>), so that the frame never waits for the disk; on
/// quit the last write is finished.
/// <para>
/// At start only a regular file of at most 1 MB is read, and only in the game's format. Anything
/// else at the file's name (a folder, a named pipe, a device, junk, JSON of another shape) is kept
/// aside under a name of its own and the game starts from defaults; what cannot be moved is left
/// in place, never written over, and this run keeps its progress in memory only. When writing
/// fails during play, one line says so, writes are tried again after a growing delay, and one line
/// says when they work again; <see cref="NotSavingReason"/> tells the player meanwhile.
/// </para>
/// </summary>
public sealed class Settings
{
    /// <summary>The progress file's name.</summary>
    public const string FileName = "settings.json";

    /// <summary>The largest stored file that is read.</summary>
    public const int MaxFileBytes = StoreFile.MaxBytes;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly StoreWriter? _writer;
    private bool _changed;
    private string? _blocked; // the file is left in place and never written: why
    private string? _reportedFailure;

    /// <summary>
    /// Settings kept in the file <paramref name="fileName"/> of <paramref name="directory"/>, or only
    /// in memory when the folder is null. Other stores of the game (its options) use another file name.
    /// </summary>
    public Settings(string? directory, Log log, string fileName = FileName, StoreOptions? options = null)
    {
        _log = log;
        Directory = directory;
        StoreFileName = fileName;
        if (directory == null) return;
        options ??= new StoreOptions();
        _writer = new StoreWriter(FilePath!, options.FirstRetry, options.MaxRetry, Environment.CurrentManagedThreadId);
        Load();
    }

    /// <summary>The folder of the settings file; null for settings that live only in memory.</summary>
    public string? Directory { get; }

    /// <summary>The name of the file in <see cref="Directory"/>.</summary>
    public string StoreFileName { get; }

    /// <summary>The full path of the file; null for settings in memory.</summary>
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, StoreFileName);

    /// <summary>True when a value changed since it was last handed to the writer.</summary>
    public bool HasUnsavedChanges => _changed;

    /// <summary>Times the file was written (for tests and diagnostics).</summary>
    public int WriteCount => _writer?.WriteCount ?? 0;

    /// <summary>Counts every change of a value; <see cref="SavedVersion"/> says how far the disk has got.</summary>
    public long Version { get; private set; }

    /// <summary>The newest <see cref="Version"/> whose values are on disk (file and folder flushed).</summary>
    public long SavedVersion => _writer?.SavedVersion ?? 0;

    /// <summary>Writes that ran on the thread that made the store (the main thread) instead of the writer's own.</summary>
    public int DiskCallsOnMainThread => _writer?.CallsOnMainThread ?? 0;

    /// <summary>
    /// Why progress is not being saved, in words for the player, or null while it is (and for
    /// settings kept in memory on purpose).
    /// </summary>
    public string? NotSavingReason => _blocked ?? _notSaving;

    private string? _notSaving;

    /// <summary>How writes behave when the disk refuses them.</summary>
    internal StoreWriter? Writer => _writer;

    /// <summary>A stored number (0 when the key is unknown).</summary>
    public int GetInt(string key) => _ints.TryGetValue(key, out int v) ? v : 0;

    /// <summary>A stored number, or <paramref name="fallback"/> when the key is unknown.</summary>
    public int GetInt(string key, int fallback) => _ints.TryGetValue(key, out int v) ? v : fallback;

    /// <summary>Store a number (written at the end of the frame).</summary>
    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out int old) && old == value) return;
        _ints[key] = value;
        Changed();
    }

    /// <summary>A stored text ("" when the key is unknown).</summary>
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    /// <summary>Store a text (null stores ""; written at the end of the frame).</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        Changed();
    }

    /// <summary>Every integer by key (a record of a run starts from them).</summary>
    public IReadOnlyDictionary<string, int> AllInts => _ints;

    /// <summary>Every text by key.</summary>
    public IReadOnlyDictionary<string, string> AllTexts => _texts;

    /// <summary>True when a number or a text is stored under the key.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    private void Changed()
    {
        _changed = true;
        Version++;
    }

    /// <summary>The user's data folder for <paramref name="folder"/>: $XDG_DATA_HOME/folder, else ~/.local/share/folder.</summary>
    public static string DefaultDirectory(string folder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", folder);
    }

    /// <summary>
    /// Hand the values to the writer if something changed, and say once when writing starts or
    /// stops failing. Called by the runtime at the end of every frame; never touches the disk.
    /// </summary>
    public void FlushIfChanged()
    {
        if (_changed) Submit();
        ReportWriter();
    }

    /// <summary>Hand the values over and wait (up to a few seconds) until they are on disk. On quit, and in tests.</summary>
    public bool Save() => Save(TimeSpan.FromSeconds(5));

    /// <summary>As <see cref="Save()"/>, waiting at most <paramref name="timeout"/>; true when the values are on disk.</summary>
    public bool Save(TimeSpan timeout)
    {
        if (_changed) Submit();
        bool done = _writer == null || _blocked != null || _writer.Finish(timeout);
        ReportWriter();
        return done && _blocked == null;
    }

    /// <summary>
    /// Wait until what was handed to the writer is on disk, without handing over anything new. The
    /// one member that any thread may call (a signal handler, while the main thread is stuck).
    /// </summary>
    public bool FinishWrites(TimeSpan timeout) => _writer == null || _writer.Finish(timeout);

    private void Submit()
    {
        _changed = false;
        if (_writer == null || _blocked != null) return;
        var doc = new StoredFile
        {
            Ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
            Texts = new SortedDictionary<string, string>(_texts, StringComparer.Ordinal),
        };
        _writer.Submit(JsonSerializer.SerializeToUtf8Bytes(doc, StoredFileJson.Default.StoredFile), Version);
    }

    private void ReportWriter()
    {
        if (_writer == null) return;
        var failure = _writer.Failure;
        if (failure == _reportedFailure || (failure != null && _reportedFailure != null)) return;
        if (failure != null)
            _log.Error($"Could not write the stored settings to {OneLine.Quote(FilePath)}: {failure}; progress is kept in memory and written as soon as the disk takes it.");
        else
            _log.Info($"The stored settings are written to {OneLine.Quote(FilePath)} again.");
        _reportedFailure = failure;
        _notSaving = failure == null ? null : "the progress file cannot be written (" + (_writer.ShortFailure ?? "the disk refuses it") + ")";
    }

    private void Load()
    {
        var path = FilePath!;
        // a run killed before its rename leaves only the temporary file behind; the old file stands
        var tmp = path + ".tmp";
        if (Path.Exists(tmp) || new FileInfo(tmp).LinkTarget != null)
        {
            if (new DirectoryInfo(tmp) is { Exists: true, LinkTarget: null }) StoreFile.SetAside(tmp, DateTime.UtcNow, out _);
            else try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var read = StoreFile.Read(path, _ints, _texts);
        if (read.Problem == null) return;
        var aside = StoreFile.SetAside(path, DateTime.UtcNow, out var moveError);
        if (aside != null)
        {
            _log.Warning($"Stored settings in {OneLine.Quote(path)} could not be read ({read.Problem}); moved aside to {OneLine.Quote(aside)}, starting from defaults.");
            return;
        }
        _blocked = "the progress file cannot be read, nor moved aside, and is left as it is";
        _log.Warning($"Stored settings in {OneLine.Quote(path)} could not be read ({read.Problem}) and could not be moved aside ({moveError}); it is left in place and never written over: this run plays from defaults and does not save progress.");
    }
}

/// <summary>How a store retries writes the disk refused.</summary>
public sealed class StoreOptions
{
    /// <summary>How long the first retry waits.</summary>
    public TimeSpan FirstRetry { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>The longest wait between retries (each wait doubles up to it).</summary>
    public TimeSpan MaxRetry { get; set; } = TimeSpan.FromSeconds(60);
}

internal sealed class StoredFile
{
    public SortedDictionary<string, int>? Ints { get; set; }
    public SortedDictionary<string, string>? Texts { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(StoredFile))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class StoredFileJson : System.Text.Json.Serialization.JsonSerializerContext;
