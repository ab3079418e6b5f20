using System.IO.Compression;
using System.Text;

namespace Coil.Engine;

/// <summary>
/// A recorded run: what it started from (the game's version, the seed, the first scene, the stored
/// values of every store, and facts of the app's own such as its settings) and then, frame by
/// frame, the time step, the screen, the focus and the input. The frames are kept encoded (see
/// <see cref="TapeWriter"/>); a player can send the file with a bug report and it plays back to the
/// same state.
/// <para>
/// A file someone sent is outside input: <see cref="Read"/> takes only a regular file of at most
/// <see cref="MaxFileBytes"/>, in this format, and says in one line what is wrong with anything else.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The first bytes of every record file.</summary>
    public static ReadOnlySpan<byte> Magic => "COILREC\n"u8;

    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>The largest file that is read.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>The most frame bytes a file may unpack to (a few hours of play).</summary>
    public const int MaxFrameBytes = 512 * 1024 * 1024;

    private const int MaxText = 1 << 20;

    /// <summary>The version of the game that recorded it.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; set; }

    /// <summary>The scene the run started in, by name.</summary>
    public string Scene { get; set; } = "";

    /// <summary>The app's own facts about the run (its settings, its switches), by name.</summary>
    public SortedDictionary<string, string> Facts { get; } = new(StringComparer.Ordinal);

    /// <summary>The stored values each store started with, by the store's file name.</summary>
    public SortedDictionary<string, StoreValues> Stores { get; } = new(StringComparer.Ordinal);

    /// <summary>The encoded frames (see <see cref="TapeWriter"/>).</summary>
    public byte[] Frames { get; set; } = [];

    /// <summary>How many frames the run had.</summary>
    public int FrameCount { get; set; }

    /// <summary>The state hash at the end of the recorded run (0 when the recorder was not told).</summary>
    public ulong EndHash { get; set; }

    /// <summary>Write the file as bytes.</summary>
    public void Write(Stream to)
    {
        using var w = new BinaryWriter(to, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(GameVersion);
        w.Write(Seed);
        w.Write(Scene);
        w.Write(Facts.Count);
        foreach (var (k, v) in Facts) { w.Write(k); w.Write(v); }
        w.Write(Stores.Count);
        foreach (var (name, values) in Stores)
        {
            w.Write(name);
            w.Write(values.Ints.Count);
            foreach (var (k, v) in values.Ints) { w.Write(k); w.Write(v); }
            w.Write(values.Texts.Count);
            foreach (var (k, v) in values.Texts) { w.Write(k); w.Write(v); }
        }
        w.Write(FrameCount);
        w.Write(EndHash);
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true)) brotli.Write(Frames);
        w.Write(Frames.Length);
        w.Write((int)packed.Length);
        w.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>Write the file atomically: a temporary file beside it, then a rename.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(f);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Read a record file; null with <paramref name="error"/> saying what is wrong in one line.</summary>
    public static ReplayFile? Read(string path, out string? error)
    {
        error = null;
        FileKind kind;
        long size;
        try { kind = FileKinds.Of(path, out size); }
        catch (IOException e) { error = e.Message; return null; }
        if (kind == FileKind.Missing) { error = "there is no such file"; return null; }
        if (kind != FileKind.Regular) { error = $"it is not a regular file (a {kind.ToString().ToLowerInvariant()})"; return null; }
        if (size > MaxFileBytes) { error = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"; return null; }
        byte[] bytes;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxFileBytes) { error = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"; return null; }
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = "it cannot be read (" + OneLine.Quote(e.Message) + ")"; return null; }
        return Parse(bytes, out error);
    }

    /// <summary>Parse the bytes of a record file; null with <paramref name="error"/> saying what is wrong.</summary>
    public static ReplayFile? Parse(byte[] bytes, out string? error)
    {
        error = null;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { error = "it is not a Coil record file"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length), Encoding.UTF8);
            int format = r.ReadInt32();
            if (format != FormatVersion) { error = $"it is a record of format {format}; this game reads format {FormatVersion}"; return null; }
            var file = new ReplayFile { GameVersion = Text(r), Seed = r.ReadInt32(), Scene = Text(r) };
            int facts = Count(r);
            for (int i = 0; i < facts; i++) file.Facts[Text(r)] = Text(r);
            int stores = Count(r);
            for (int i = 0; i < stores; i++)
            {
                var values = new StoreValues();
                file.Stores[Text(r)] = values;
                int ints = Count(r);
                for (int j = 0; j < ints; j++) values.Ints[Text(r)] = r.ReadInt32();
                int texts = Count(r);
                for (int j = 0; j < texts; j++) values.Texts[Text(r)] = Text(r);
            }
            file.FrameCount = r.ReadInt32();
            file.EndHash = r.ReadUInt64();
            int unpacked = r.ReadInt32(), packed = r.ReadInt32();
            if (file.FrameCount < 0 || unpacked < 0 || unpacked > MaxFrameBytes || packed < 0 || packed > r.BaseStream.Length - r.BaseStream.Position)
                throw new InvalidDataException("frame sizes out of range");
            var frames = new byte[unpacked];
            using (var brotli = new BrotliStream(new MemoryStream(r.ReadBytes(packed)), CompressionMode.Decompress))
            {
                brotli.ReadExactly(frames);
                if (brotli.ReadByte() != -1) throw new InvalidDataException("more frame bytes than announced");
            }
            file.Frames = frames;
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the frames");
            return file;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException or DecoderFallbackException)
        {
            error = "it is damaged or cut short";
            return null;
        }
    }

    private static string Text(BinaryReader r)
    {
        // the length comes first: refuse an absurd one before reading it
        long at = r.BaseStream.Position;
        int length = Read7Bit(r);
        if (length > MaxText || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("text too long");
        r.BaseStream.Position = at;
        return r.ReadString();
    }

    private static int Read7Bit(BinaryReader r)
    {
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("bad length");
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("count out of range");
        return n;
    }
}

/// <summary>The integers and texts of a store, by key.</summary>
public sealed class StoreValues
{
    /// <summary>Integers by key.</summary>
    public SortedDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    /// <summary>Texts by key.</summary>
    public SortedDictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>What <paramref name="store"/> holds now.</summary>
    public static StoreValues Of(Settings store)
    {
        var v = new StoreValues();
        foreach (var (k, i) in store.AllInts) v.Ints[k] = i;
        foreach (var (k, t) in store.AllTexts) v.Texts[k] = t;
        return v;
    }

    /// <summary>Write every value into <paramref name="store"/>.</summary>
    public void Into(Settings store)
    {
        foreach (var (k, i) in Ints) store.SetInt(k, i);
        foreach (var (k, t) in Texts) store.SetString(k, t);
    }
}
