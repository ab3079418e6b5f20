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

    public Vector2 MousePosition { get; set; } = new(640, 360);
    public Vector2 MouseDelta { get; set; }
    public float Scroll { get; set; }
    public bool PadConnected { get; set; }

    public void Hold(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void Hold(MouseButton b) => _mouse.Add(b);
    public void Release(MouseButton b) => _mouse.Remove(b);
    public void Hold(PadButton b) { PadConnected = true; _pad.Add(b); }
    public void Release(PadButton b) => _pad.Remove(b);
    public void SetPadAxis(PadAxis axis, float v) { PadConnected = true; _padAxes[axis] = v; }
    public void HoldButton(string name) => _buttons.Add(name);
    public void ReleaseButton(string name) => _buttons.Remove(name);
    public void SetAxis(string name, float value) { if (value == 0f) _axes.Remove(name); else _axes[name] = value; }

    public void ReleaseAll()
    {
        _keys.Clear(); _mouse.Clear(); _axes.Clear(); _buttons.Clear(); _pad.Clear(); _padAxes.Clear();
        MouseDelta = Vector2.Zero; Scroll = 0f;
    }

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
