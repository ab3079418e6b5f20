using System.Numerics;

namespace Coil.Engine;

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

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float Scroll { get; private set; }

    /// <summary>The raw state the sources wrote this frame (for the UI and on-screen controls).</summary>
    public InputFrame Raw => _frame;

    public void AddSource(IInputSource source) { if (!_sources.Contains(source)) _sources.Add(source); }

    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>A smoothed virtual axis, -1 to 1 (mouse axes are unbounded).</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>A virtual axis without smoothing.</summary>
    public float GetAxisRaw(string name) => _rawAxes.TryGetValue(name, out float v) ? v : 0f;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out bool v) && v;

    public bool GetButtonDown(string name) => GetButton(name) && !(_prevButtons.TryGetValue(name, out bool p) && p);

    public bool GetButtonUp(string name) => !GetButton(name) && _prevButtons.TryGetValue(name, out bool p) && p;

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    /// <summary>True when the pointer press of this frame (or the one still held) belongs to a UI control.</summary>
    public bool PointerOverUi => _mouseTakenByUi;

    /// <summary>Called by the UI when it takes the pointer: the virtual buttons bound to the mouse stay up.</summary>
    internal void TakePointer(bool taken) => _mouseTakenByUi = taken;

    /// <summary>Step 1 of the frame: poll every source for raw state (on-screen controls come after the UI).</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        foreach (var s in _sources) if (s is not IUiInputSource) s.Poll(_frame);
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_frame.Keys, _keys, _keys.Length);
        Array.Copy(_frame.Mouse, _mouse, _mouse.Length);
        MousePosition = _frame.MousePosition;
        MouseDelta = _frame.MouseDelta;
        Scroll = _frame.Scroll;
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
        Bindings.ApplyPadKeys(_frame);
        Array.Copy(_frame.Keys, _keys, _keys.Length);
        Bindings.Resolve(_frame, _mouseTakenByUi, _runtime.App.PointerLocked, _buttons, _rawAxes, _axes, _runtime.Time.UnscaledDeltaTime);
    }


    private static void SetDict<T>(Dictionary<string, T> d, string key, T value) =>
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _) = value;
}
