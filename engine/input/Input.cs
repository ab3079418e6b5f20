using System.Numerics;

namespace Coil.Engine;

/// <summary>Where the player's input came from last.</summary>
public enum InputDevice
{
    /// <summary>Nothing yet.</summary>
    None,

    /// <summary>The mouse or a touch.</summary>
    Pointer,

    /// <summary>The keyboard.</summary>
    Keyboard,

    /// <summary>A gamepad.</summary>
    Pad,
}

/// <summary>
/// The virtual input of a runtime: axes and buttons by name, and keys read directly. Sources
/// (keyboard and mouse, gamepad, on-screen controls, scripts) write raw state each frame; the
/// bindings turn keys, mouse and pad into the virtual axes and buttons. A press on a UI control
/// is taken by the UI and never reaches the virtual buttons.
/// </summary>
public sealed class Input
{
    private readonly Runtime _runtime;
    private readonly List<IInputSource> _sources = new();
    private readonly InputFrame _frame = new();
    private readonly bool[] _keys = new bool[(int)Key.Count], _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _physical = new bool[(int)Key.Count], _prevPhysical = new bool[(int)Key.Count];
    private readonly bool[] _prevPad = new bool[(int)PadButton.Count];
    private readonly bool[] _rawKeys = new bool[(int)Key.Count], _rawMouse = new bool[(int)MouseButton.Count], _rawPad = new bool[(int)PadButton.Count];
    private readonly bool[] _rawPrevKeys = new bool[(int)Key.Count], _rawPrevPad = new bool[(int)PadButton.Count];
    private readonly bool[] _swKeys = new bool[(int)Key.Count], _swMouse = new bool[(int)MouseButton.Count], _swPad = new bool[(int)PadButton.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count], _prevMouse = new bool[(int)MouseButton.Count];
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal), _prevButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal), _rawAxes = new(StringComparer.Ordinal);
    private bool _mouseTakenByUi;

    internal Input(Runtime runtime, InputBindings? bindings)
    {
        _runtime = runtime;
        Bindings = bindings ?? new InputBindings();
    }

    /// <summary>How keys, mouse and pad map to the virtual axes and buttons.</summary>
    public InputBindings Bindings { get; set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public float Scroll { get; private set; }

    /// <summary>The raw state the sources wrote this frame (for the UI and on-screen controls).</summary>
    public InputFrame Raw => _frame;

    /// <summary>Add a source; it is polled every frame from now on (adding it twice does nothing).</summary>
    public void AddSource(IInputSource source) { if (!_sources.Contains(source)) _sources.Add(source); }

    /// <summary>Stop polling a source.</summary>
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>The sources polled each frame, in the order they were added.</summary>
    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>A smoothed virtual axis, -1 to 1 (mouse axes are unbounded).</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>A virtual axis without smoothing.</summary>
    public float GetAxisRaw(string name) => _rawAxes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>True while the virtual button is held.</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out bool v) && v;

    /// <summary>True on the frame the virtual button went down.</summary>
    public bool GetButtonDown(string name) => GetButton(name) && !(_prevButtons.TryGetValue(name, out bool p) && p);

    /// <summary>True on the frame the virtual button was let go.</summary>
    public bool GetButtonUp(string name) => !GetButton(name) && _prevButtons.TryGetValue(name, out bool p) && p;

    /// <summary>
    /// Set while a screen over the game takes every key, mouse button and pad button (a help page):
    /// nothing else sees them, and each one still held when it is cleared stays unseen until let go.
    /// </summary>
    public bool Blocked { get; set; }

    /// <summary>True in a frame in which a key, mouse button or pad button went down while <see cref="Blocked"/>.</summary>
    public bool BlockedPress { get; private set; }

    /// <summary>What the player used last: a finger or the free pointer, the keyboard, or a pad (None before any input).</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>A key the game reads (after the bindings' routes; on-screen controls may hold one too).</summary>
    public bool GetKey(Key key) => _keys[(int)key];

    /// <summary>
    /// True in the frame a key of the keyboard itself went down, before any route and seen also while
    /// <see cref="Blocked"/>; for capturing a new binding.
    /// </summary>
    public bool GetPhysicalKeyDown(Key key) => _rawKeys[(int)key] && !_rawPrevKeys[(int)key];

    /// <summary>True in the frame a pad button went down, seen also while <see cref="Blocked"/>.</summary>
    public bool GetRawPadButtonDown(PadButton button) => _frame.PadConnected && _rawPad[(int)button] && !_rawPrevPad[(int)button];

    /// <summary>True in the frame a pad button went down; for capturing a new binding and for menus.</summary>
    public bool GetPadButtonDown(PadButton button) => _frame.PadConnected && _frame.Pad[(int)button] && !_prevPad[(int)button];

    /// <summary>True while a connected pad holds this button.</summary>
    public bool GetPadButton(PadButton button) => _frame.PadConnected && _frame.Pad[(int)button];

    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];

    /// <summary>True on the frame the key was let go.</summary>
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    /// <summary>True on the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];

    /// <summary>True on the frame the mouse button was let go.</summary>
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    /// <summary>True when the pointer press of this frame (or the one still held) belongs to a UI control.</summary>
    public bool PointerOverUi => _mouseTakenByUi;

    /// <summary>Called by the UI when it takes the pointer: the virtual buttons bound to the mouse stay up.</summary>
    internal void TakePointer(bool taken) => _mouseTakenByUi = taken;

    /// <summary>Step 1 of the frame: poll every source for raw state (on-screen controls come after the UI).</summary>
    internal void BeginFrame()
    {
        Array.Copy(_frame.Pad, _prevPad, _prevPad.Length);
        if (!_frame.PadConnected) Array.Clear(_prevPad);
        _frame.Clear();
        // a replay stands in for every source; a recording keeps what they wrote
        if (_runtime.Player is { } player) player.Raw(_frame, _runtime.Ui.Touches);
        else foreach (var s in _sources) if (s is not IUiInputSource) s.Poll(_frame);
        _runtime.Recorder?.Raw(_frame, _runtime.Ui.Touches);
        Swallow();
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_physical, _prevPhysical, _physical.Length);
        Array.Copy(_frame.Keys, _physical, _physical.Length);
        Bindings.RouteKeys(_frame, _physical, _keys);
        Array.Copy(_frame.Mouse, _mouse, _mouse.Length);
        MousePosition = _frame.MousePosition;
        MouseDelta = _frame.MouseDelta;
        Scroll = _frame.Scroll;
    }

    // note where the presses of this frame came from, then hide what a blocking screen takes
    private void Swallow()
    {
        Array.Copy(_rawKeys, _rawPrevKeys, _rawKeys.Length);
        Array.Copy(_rawPad, _rawPrevPad, _rawPad.Length);
        if (!_frame.PadConnected) Array.Clear(_rawPad);
        bool key = Rises(_frame.Keys, _rawKeys, 1), pad = _frame.PadConnected && Rises(_frame.Pad, _rawPad, 0);
        bool click = Rises(_frame.Mouse, _rawMouse, 0);
        if (key) LastDevice = InputDevice.Keyboard;
        else if (pad || (_frame.PadConnected && StickPushed())) LastDevice = InputDevice.Pad;
        // the pointer counts when it is free (clicking the view or its controls) or a finger is down;
        // a locked pointer looks and bites beside the keyboard
        else if ((click && _frame.Mouse[(int)MouseButton.Left] && !_runtime.App.PointerLocked) || _runtime.Ui.Touches.Count > 0) LastDevice = InputDevice.Pointer;
        BlockedPress = Blocked && (key || pad || click);
        Hide(_frame.Keys, _swKeys);
        Hide(_frame.Mouse, _swMouse);
        Hide(_frame.Pad, _swPad);
    }

    private static bool Rises(bool[] now, bool[] before, int from)
    {
        bool rose = false;
        for (int i = from; i < now.Length; i++)
        {
            if (now[i] && !before[i]) rose = true;
            before[i] = now[i];
        }
        return rose;
    }

    private bool StickPushed()
    {
        for (int i = 0; i < 4; i++) if (MathF.Abs(_frame.PadAxes[i]) > 0.5f) return true;
        return false;
    }

    private void Hide(bool[] held, bool[] swallowed)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (Blocked && held[i]) swallowed[i] = true;
            if (!swallowed[i]) continue;
            if (held[i]) held[i] = false; else swallowed[i] = false;
        }
    }

    /// <summary>After the UI took its share of the pointer: work out the virtual axes and buttons.</summary>
    internal void ResolveVirtual()
    {
        if (_runtime.Ui.Modal)
        {
            // the pointer belongs to what covers the screen (an ad): moving it to its close
            // control must not turn the camera or zoom
            _frame.MouseDelta = Vector2.Zero;
            _frame.Scroll = 0f;
            MouseDelta = Vector2.Zero;
            Scroll = 0f;
        }
        foreach (var (k, v) in _buttons) _prevButtons[k] = v;
        foreach (var k in _prevButtons.Keys) if (!_buttons.ContainsKey(k)) _buttons[k] = false;
        foreach (var k in _prevButtons.Keys) SetDict(_buttons, k, false);
        foreach (var k in _rawAxes.Keys) SetDict(_rawAxes, k, 0f);
        // on-screen controls answered this frame's pointer presses already: their state is current
        foreach (var s in _sources) if (s is IUiInputSource) s.Poll(_frame);
        // keys that on-screen controls hold (the sprint button) are the game's keys as they are
        for (int i = 0; i < _keys.Length; i++) if (_frame.Keys[i] && !_physical[i]) _keys[i] = true;
        Bindings.Resolve(_frame, _physical, _mouseTakenByUi, _runtime.App.PointerLocked, _buttons, _rawAxes, _axes, _runtime.Time.UnscaledDeltaTime);
        // what the game reads comes from the record in a replay, whatever bindings this machine has
        _runtime.Player?.Virtual(this);
        _runtime.Recorder?.Virtual(this);
    }

    // the virtual input after bindings and sensitivity, as a record frame holds it
    internal void WriteVirtual(TapeWriter tape)
    {
        var w = tape.W;
        tape.Bits(_keys);
        tape.Bits(_mouse);
        tape.Vector(MouseDelta);
        w.Write(Scroll);
        w.Write((byte)((_mouseTakenByUi ? 1 : 0) | (BlockedPress ? 2 : 0)));
        w.Write((byte)LastDevice);
        WriteHeld(tape, _buttons);
        WriteNonZero(tape, _axes);
        WriteNonZero(tape, _rawAxes);
    }

    internal void ReadVirtual(TapeReader tape)
    {
        var r = tape.R;
        tape.Bits(_keys);
        tape.Bits(_mouse);
        MouseDelta = tape.Vector();
        Scroll = r.ReadSingle();
        int flags = r.ReadByte();
        _mouseTakenByUi = (flags & 1) != 0;
        BlockedPress = (flags & 2) != 0;
        LastDevice = (InputDevice)r.ReadByte();
        foreach (var k in _prevButtons.Keys) SetDict(_buttons, k, false);
        foreach (var k in _buttons.Keys) SetDict(_buttons, k, false);
        int held = r.Read7BitEncodedInt();
        for (int i = 0; i < held; i++) SetDict(_buttons, tape.Name(), true);
        ReadNonZero(tape, _axes);
        ReadNonZero(tape, _rawAxes);
    }

    private static void WriteHeld(TapeWriter tape, Dictionary<string, bool> d)
    {
        int n = 0;
        foreach (var (_, v) in d) if (v) n++;
        tape.W.Write7BitEncodedInt(n);
        foreach (var (k, v) in d) if (v) tape.Name(k);
    }

    private static void WriteNonZero(TapeWriter tape, Dictionary<string, float> d)
    {
        int n = 0;
        foreach (var (_, v) in d) if (v != 0f) n++;
        tape.W.Write7BitEncodedInt(n);
        foreach (var (k, v) in d) if (v != 0f) { tape.Name(k); tape.W.Write(v); }
    }

    private static void ReadNonZero(TapeReader tape, Dictionary<string, float> d)
    {
        foreach (var k in d.Keys) SetDict(d, k, 0f);
        int n = tape.R.Read7BitEncodedInt();
        for (int i = 0; i < n; i++) SetDict(d, tape.Name(), tape.R.ReadSingle());
    }


    private static void SetDict<T>(Dictionary<string, T> d, string key, T value) =>
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _) = value;
}
