using System.Text.Json;

namespace Coil.Engine;

/// <summary>
/// The stored settings: 32-bit integers and texts by case-sensitive key; a key never written reads
/// 0 or the empty text. Values live in memory and are written to one JSON file at the end of every
/// frame in which something changed (and on quit). A write goes to a temporary file that is flushed
/// to disk and then renamed over the old one, so a crash never leaves half a file. A file that
/// cannot be read is moved aside and the game starts from defaults.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _changed;

    /// <summary>
    /// Settings kept in the file <paramref name="fileName"/> of <paramref name="directory"/>, or only
    /// in memory when the folder is null. Other stores of the game (its options) use another file name.
    /// </summary>
    public Settings(string? directory, Log log, string fileName = FileName)
    {
        _log = log;
        Directory = directory;
        StoreFileName = fileName;
        if (directory != null) Load();
    }

    /// <summary>The folder of the settings file; null for settings that live only in memory.</summary>
    public string? Directory { get; }

    /// <summary>The name of the file in <see cref="Directory"/>.</summary>
    public string StoreFileName { get; }

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, StoreFileName);

    /// <summary>True when a value changed since the last write.</summary>
    public bool HasUnsavedChanges => _changed;

    /// <summary>Times the file was written (for tests and diagnostics).</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key) => _ints.TryGetValue(key, out int v) ? v : 0;

    public int GetInt(string key, int fallback) => _ints.TryGetValue(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out int old) && old == value) return;
        _ints[key] = value;
        _changed = true;
    }

    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _changed = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>The user's data folder for an application: $XDG_DATA_HOME/<paramref name="folder"/>, else ~/.local/share/<paramref name="folder"/>.</summary>
    public static string DefaultDirectory(string folder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", folder);
    }

    /// <summary>Write the file if something changed. Called by the runtime at the end of every frame.</summary>
    public void FlushIfChanged()
    {
        if (_changed) Save();
    }

    /// <summary>Write the file now (atomically).</summary>
    public void Save()
    {
        _changed = false;
        if (Directory == null) return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = FilePath!;
            var tmp = path + ".tmp";
            var doc = new StoredFile { Ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal), Texts = new SortedDictionary<string, string>(_texts, StringComparer.Ordinal) };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, StoredFileJson.Default.StoredFile);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _changed = true; // try again at the end of a later frame
            _log.Error($"Could not write the stored settings to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        var path = FilePath!;
        // a run killed before its rename leaves only the temporary file behind; the old file stands
        var tmp = path + ".tmp";
        if (File.Exists(tmp))
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var doc = JsonSerializer.Deserialize(bytes, StoredFileJson.Default.StoredFile)
                      ?? throw new JsonException("empty document");
            if (doc.Ints != null) foreach (var (k, v) in doc.Ints) _ints[k] = v;
            if (doc.Texts != null) foreach (var (k, v) in doc.Texts) _texts[k] = v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _texts.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + moveError.Message + ")"; }
            _log.Warning($"Stored settings in {path} could not be read ({e.Message}); moved aside to {aside}, starting from defaults.");
        }
    }
}

internal sealed class StoredFile
{
    public SortedDictionary<string, int>? Ints { get; set; }
    public SortedDictionary<string, string>? Texts { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(StoredFile))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class StoredFileJson : System.Text.Json.Serialization.JsonSerializerContext;
