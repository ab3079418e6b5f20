using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Input driven from code: tests, benchmarks and headless runs hold keys, buttons and axes
/// until they let go of them.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<MouseButton> _mouse = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<PadButton> _pad = new();
    private readonly Dictionary<PadAxis, float> _padAxes = new();

    /// <summary>Pointer position in window pixels (the middle of a 1280x720 window by default).</summary>
    public Vector2 MousePosition { get; set; } = new(640, 360);
    /// <summary>Pointer movement written every frame until it is changed.</summary>
    public Vector2 MouseDelta { get; set; }
    /// <summary>Wheel movement written every frame until it is changed.</summary>
    public float Scroll { get; set; }
    /// <summary>Whether a pad is connected (holding a pad button or setting a stick connects it).</summary>
    public bool PadConnected { get; set; }

    /// <summary>Hold a key until it is released.</summary>
    public void Hold(Key key) => _keys.Add(key);
    /// <summary>Let go of a key.</summary>
    public void Release(Key key) => _keys.Remove(key);
    /// <summary>Hold a mouse button until it is released.</summary>
    public void Hold(MouseButton b) => _mouse.Add(b);
    /// <summary>Let go of a mouse button.</summary>
    public void Release(MouseButton b) => _mouse.Remove(b);
    /// <summary>Hold a pad button (connecting the pad).</summary>
    public void Hold(PadButton b) { PadConnected = true; _pad.Add(b); }
    /// <summary>Let go of a pad button.</summary>
    public void Release(PadButton b) => _pad.Remove(b);
    /// <summary>Push a pad stick axis (connecting the pad).</summary>
    public void SetPadAxis(PadAxis axis, float v) { PadConnected = true; _padAxes[axis] = v; }
    /// <summary>Hold a virtual button directly, past the bindings.</summary>
    public void HoldButton(string name) => _buttons.Add(name);
    /// <summary>Let go of a virtual button held directly.</summary>
    public void ReleaseButton(string name) => _buttons.Remove(name);
    /// <summary>Set a virtual axis directly, past the bindings (0 lets go of it).</summary>
    public void SetAxis(string name, float value) { if (value == 0f) _axes.Remove(name); else _axes[name] = value; }

    /// <summary>Let go of everything and stop moving the pointer.</summary>
    public void ReleaseAll()
    {
        _keys.Clear(); _mouse.Clear(); _axes.Clear(); _buttons.Clear(); _pad.Clear(); _padAxes.Clear();
        MouseDelta = Vector2.Zero; Scroll = 0f;
    }

    /// <inheritdoc/>
    public void Poll(InputFrame frame)
    {
        foreach (var k in _keys) frame.SetKey(k, true);
        foreach (var m in _mouse) frame.SetMouseButton(m, true);
        foreach (var (n, v) in _axes) frame.SetAxis(n, v);
        foreach (var n in _buttons) frame.SetButton(n, true);
        if (PadConnected)
        {
            frame.PadConnected = true;
            foreach (var p in _pad) frame.SetPadButton(p, true);
            foreach (var (a, v) in _padAxes) frame.SetPadAxis(a, v);
        }
        frame.MousePosition = MousePosition;
        frame.MouseDelta += MouseDelta;
        frame.Scroll += Scroll;
    }
}
