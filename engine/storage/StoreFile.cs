using System.Globalization;
using System.Text.Json;

namespace Coil.Engine;

/// <summary>
/// Reading a stored file, and setting aside one that the game cannot use. Only a regular file of
/// at most <see cref="MaxBytes"/> is opened; anything else at its name (a folder, a named pipe, a
/// device, a larger file, bytes that are not the game's format) is kept aside under a name of its
/// own, so that the player's data is never overwritten.
/// </summary>
internal static class StoreFile
{
    public const int MaxBytes = 1 << 20;

    /// <summary>The outcome of reading: the values, nothing (no file), or why the file is unusable.</summary>
    public readonly record struct ReadResult(bool Exists, string? Problem);

    /// <summary>Read <paramref name="path"/> into the two tables; on a problem the tables are left empty.</summary>
    public static ReadResult Read(string path, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        FileKind kind;
        long size;
        try { kind = FileKinds.Of(path, out size); }
        catch (IOException e) { return new(true, e.Message); }
        if (kind == FileKind.Missing) return new(false, null);
        if (kind != FileKind.Regular) return new(true, FileKinds.Describe(kind));
        if (size > MaxBytes) return new(true, $"it is larger than {MaxBytes / (1 << 20)} MB");

        byte[] bytes;
        try { bytes = ReadAtMost(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(true, OneLine.Quote(e.Message)); }
        if (bytes.Length > MaxBytes) return new(true, $"it is larger than {MaxBytes / (1 << 20)} MB");

        var problem = Parse(bytes, ints, texts);
        if (problem != null) { ints.Clear(); texts.Clear(); }
        return new(true, problem);
    }

    private static byte[] ReadAtMost(string path, int max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(max + 1, 64 * 1024)];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > max) break; // one byte past the limit tells enough
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, max + 1));
            }
            int got = fs.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// The game's format: one object with at most an "Ints" object of whole numbers and a "Texts"
    /// object of texts, each key once. Null when <paramref name="bytes"/> is that, else what is wrong.
    /// </summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "it is not a JSON object";
            bool seenInts = false, seenTexts = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                if (member == "Ints" && !seenInts)
                {
                    seenInts = true;
                    var problem = ReadTable(ref reader, "Ints", (ref Utf8JsonReader r, string key) =>
                    {
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v)) return false;
                        ints[key] = v;
                        return true;
                    }, ints.ContainsKey);
                    if (problem != null) return problem;
                }
                else if (member == "Texts" && !seenTexts)
                {
                    seenTexts = true;
                    var problem = ReadTable(ref reader, "Texts", (ref Utf8JsonReader r, string key) =>
                    {
                        if (r.TokenType == JsonTokenType.Null) { texts[key] = ""; return true; }
                        if (r.TokenType != JsonTokenType.String) return false;
                        texts[key] = r.GetString()!;
                        return true;
                    }, texts.ContainsKey);
                    if (problem != null) return problem;
                }
                else return $"it has a member '{OneLine.Quote(member, 40)}' the game does not write";
            }
            if (reader.TokenType != JsonTokenType.EndObject) return "it is not the game's format";
            if (reader.Read()) return "something follows the stored object";
            return null;
        }
        catch (JsonException e) { return "it is not valid JSON (" + OneLine.Quote(e.Message, 120) + ")"; }
        catch (InvalidOperationException e) { return "it is not valid text (" + OneLine.Quote(e.Message, 120) + ")"; }
    }

    private delegate bool ValueReader(ref Utf8JsonReader reader, string key);

    private static string? ReadTable(ref Utf8JsonReader reader, string name, ValueReader value, Func<string, bool> seen)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return $"its \"{name}\" is not an object";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            if (seen(key)) return $"its \"{name}\" holds '{OneLine.Quote(key, 40)}' twice";
            reader.Read();
            if (!value(ref reader, key)) return $"its \"{name}\" holds '{OneLine.Quote(key, 40)}' of the wrong type";
        }
        return reader.TokenType == JsonTokenType.EndObject ? null : $"its \"{name}\" is not an object";
    }

    /// <summary>
    /// Move what stands at <paramref name="path"/> to a name of its own beside it. Returns the new
    /// name, or null with <paramref name="error"/> set when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow, out string? error)
    {
        error = null;
        string stem = path + ".damaged-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 1000; n++)
        {
            string aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Taken(aside)) continue;
            try
            {
                if (new DirectoryInfo(path) is { Exists: true, LinkTarget: null }) System.IO.Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside)) { continue; } // taken meanwhile
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = OneLine.Quote(e.Message);
                return null;
            }
        }
        error = "every name for a copy is taken";
        return null;
    }

    // a link that leads nowhere takes a name too
    private static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget != null;
}
