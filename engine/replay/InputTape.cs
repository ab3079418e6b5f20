using System.Numerics;
using System.Text;

namespace Coil.Engine;

/// <summary>
/// The encoding of a recorded frame: its time step, the screen's size, the focus the host
/// reported, the raw input the sources wrote (the UI needs the pointer and the keys), and the
/// virtual input after the bindings and the mouse sensitivity (what the game reads). A frame the
/// same as the one before it is stored as one byte. Names of axes and buttons are written once and
/// then referred to by number.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its streams are in memory: they hold nothing a collection does not free.")]
internal sealed class TapeWriter
{
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly MemoryStream _frame = new();
    private readonly BinaryWriter _w;
    private readonly MemoryStream _all = new();
    private byte[] _previous = [];

    public TapeWriter() { _w = new BinaryWriter(_frame, Encoding.UTF8, leaveOpen: true); }

    public BinaryWriter W => _w;

    public int Frames { get; private set; }

    public void BeginFrame() => _frame.SetLength(0);

    public void Name(string name)
    {
        if (_names.TryGetValue(name, out int id)) { _w.Write7BitEncodedInt(id); return; }
        _w.Write7BitEncodedInt(_names.Count);
        _w.Write(name);
        _names[name] = _names.Count;
    }

    public void Bits(bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = 0;
            for (int j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= 1 << j;
            _w.Write((byte)b);
        }
    }

    public void Vector(Vector2 v) { _w.Write(v.X); _w.Write(v.Y); }

    /// <summary>The frame is complete: keep it (as one byte when it repeats the frame before).</summary>
    public void EndFrame()
    {
        _w.Flush();
        var bytes = _frame.GetBuffer().AsSpan(0, (int)_frame.Length);
        if (Frames > 0 && bytes.SequenceEqual(_previous)) _all.WriteByte(0);
        else
        {
            _previous = bytes.ToArray();
            Write7Bit(_all, _previous.Length + 1);
            _all.Write(_previous);
        }
        Frames++;
    }

    public byte[] ToArray() => _all.ToArray();

    private static void Write7Bit(Stream s, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }
}

/// <summary>Reads what <see cref="TapeWriter"/> wrote, a frame at a time.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its streams are in memory: they hold nothing a collection does not free.")]
internal sealed class TapeReader
{
    private readonly List<string> _names = new();
    private readonly BinaryReader _all;
    private BinaryReader _r = new(new MemoryStream([]));
    private byte[] _current = [];

    public TapeReader(byte[] frames) { _all = new BinaryReader(new MemoryStream(frames), Encoding.UTF8); }

    public BinaryReader R => _r;

    /// <summary>Move to the next frame; false when there is none.</summary>
    public bool NextFrame()
    {
        if (_all.BaseStream.Position >= _all.BaseStream.Length) return false;
        int length = _all.Read7BitEncodedInt();
        if (length < 0 || length - 1 > _all.BaseStream.Length - _all.BaseStream.Position) throw new InvalidDataException("frame length out of range");
        if (length > 0) _current = _all.ReadBytes(length - 1);
        _r = new BinaryReader(new MemoryStream(_current, writable: false), Encoding.UTF8);
        return true;
    }

    public string Name()
    {
        int id = _r.Read7BitEncodedInt();
        if (id < _names.Count) return _names[id];
        if (id != _names.Count) throw new InvalidDataException("unknown name");
        var name = _r.ReadString();
        _names.Add(name);
        return name;
    }

    public void Bits(bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = _r.ReadByte();
            for (int j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }

    public Vector2 Vector() => new(_r.ReadSingle(), _r.ReadSingle());
}

/// <summary>
/// Records a run as it is played: attach it before the first frame, and every frame's time step,
/// screen, focus and input go into the tape. <see cref="Finish"/> makes the file.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly TapeWriter _tape = new();
    private readonly ReplayFile _file;

    /// <summary>A recorder that fills <paramref name="file"/> (whose header the caller has written).</summary>
    public ReplayRecorder(ReplayFile file) { _file = file; }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _tape.Frames;

    /// <summary>Start recording <paramref name="runtime"/> from its next frame.</summary>
    public void Attach(Runtime runtime) => runtime.Recorder = this;

    /// <summary>The recorded run, with the state hash it ended in.</summary>
    public ReplayFile Finish(ulong endHash)
    {
        _file.Frames = _tape.ToArray();
        _file.FrameCount = _tape.Frames;
        _file.EndHash = endHash;
        return _file;
    }

    internal void BeginFrame(Runtime rt, float seconds)
    {
        _tape.BeginFrame();
        var w = _tape.W;
        w.Write(seconds);
        w.Write7BitEncodedInt(rt.Screen.Width);
        w.Write7BitEncodedInt(rt.Screen.Height);
        w.Write((byte)((rt.App.FocusReported ? 1 : 0) | (rt.App.HasFocus ? 2 : 0)));
    }

    internal void Raw(InputFrame frame, List<(int Id, Vector2 Position)> touches)
    {
        frame.Write(_tape);
        var w = _tape.W;
        w.Write7BitEncodedInt(touches.Count);
        foreach (var (id, at) in touches) { w.Write(id); _tape.Vector(at); }
    }

    internal void Virtual(Input input)
    {
        input.WriteVirtual(_tape);
        _tape.EndFrame();
    }
}

/// <summary>
/// Plays a recorded run back: each frame takes its time step, screen, focus and input from the
/// tape instead of the host and its sources. When the tape is over, <see cref="Finished"/> is set
/// and the hosts stop.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly TapeReader _tape;

    /// <summary>A player of <paramref name="file"/>.</summary>
    public ReplayPlayer(ReplayFile file)
    {
        File = file;
        _tape = new TapeReader(file.Frames);
    }

    /// <summary>What is played.</summary>
    public ReplayFile File { get; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>True when every recorded frame has been played.</summary>
    public bool Finished => FramesPlayed >= File.FrameCount;

    /// <summary>Play back into <paramref name="runtime"/> from its next frame.</summary>
    public void Attach(Runtime runtime) => runtime.Player = this;

    internal float BeginFrame(Runtime rt)
    {
        if (Finished || !_tape.NextFrame()) throw new InvalidOperationException("the record has no more frames");
        FramesPlayed++;
        var r = _tape.R;
        float seconds = r.ReadSingle();
        int width = r.Read7BitEncodedInt(), height = r.Read7BitEncodedInt();
        rt.Screen.Resize(width, height);
        int focus = r.ReadByte();
        if ((focus & 1) != 0) rt.App.ReplayFocus((focus & 2) != 0);
        return float.IsFinite(seconds) && seconds >= 0f ? seconds : 0f;
    }

    internal void Raw(InputFrame frame, List<(int Id, Vector2 Position)> touches)
    {
        frame.Read(_tape);
        var r = _tape.R;
        touches.Clear();
        int n = r.Read7BitEncodedInt();
        for (int i = 0; i < n; i++) touches.Add((r.ReadInt32(), _tape.Vector()));
    }

    internal void Virtual(Input input) => input.ReadVirtual(_tape);
}
