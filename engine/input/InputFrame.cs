using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// The raw state that input sources write each frame: keys, mouse, one gamepad, and virtual
/// axes and buttons set directly (on-screen controls, scripts). Several sources combine: keys and
/// buttons are held when any source holds them, axes take the value farthest from 0.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] Mouse = new bool[(int)MouseButton.Count];
    internal readonly bool[] Pad = new bool[(int)PadButton.Count];
    internal readonly float[] PadAxes = new float[(int)PadAxis.Count];
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, bool> Buttons = new(StringComparer.Ordinal);

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement this frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; set; }

    /// <summary>Whether a pad is connected; pad state counts only then.</summary>
    public bool PadConnected { get; set; }

    /// <summary>Hold a key this frame (false leaves what another source wrote).</summary>
    public void SetKey(Key key, bool down) { if (down) Keys[(int)key] = true; }

    /// <summary>Hold a mouse button this frame (false leaves what another source wrote).</summary>
    public void SetMouseButton(MouseButton button, bool down) { if (down) Mouse[(int)button] = true; }

    /// <summary>Hold a pad button this frame (false leaves what another source wrote).</summary>
    public void SetPadButton(PadButton button, bool down) { if (down) Pad[(int)button] = true; }

    /// <summary>Push a pad stick axis this frame; of several sources, the value farthest from 0 counts.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        ref float v = ref PadAxes[(int)axis];
        if (MathF.Abs(value) > MathF.Abs(v)) v = value;
    }

    /// <summary>Set a virtual axis directly (the value farthest from 0 wins).</summary>
    public void SetAxis(string name, float value)
    {
        if (!Axes.TryGetValue(name, out float v) || MathF.Abs(value) > MathF.Abs(v)) Axes[name] = value;
    }

    /// <summary>Hold a virtual button directly.</summary>
    public void SetButton(string name, bool down)
    {
        if (down) Buttons[name] = true;
        else Buttons.TryAdd(name, false);
    }

    // the raw state as a record frame holds it (see TapeWriter)
    internal void Write(TapeWriter tape)
    {
        var w = tape.W;
        tape.Bits(Keys);
        tape.Bits(Mouse);
        tape.Bits(Pad);
        foreach (float a in PadAxes) w.Write(a);
        tape.Vector(MousePosition);
        tape.Vector(MouseDelta);
        w.Write(Scroll);
        w.Write(PadConnected);
        w.Write7BitEncodedInt(Axes.Count);
        foreach (var (name, v) in Axes) { tape.Name(name); w.Write(v); }
        w.Write7BitEncodedInt(Buttons.Count);
        foreach (var (name, v) in Buttons) { tape.Name(name); w.Write(v); }
    }

    internal void Read(TapeReader tape)
    {
        var r = tape.R;
        tape.Bits(Keys);
        tape.Bits(Mouse);
        tape.Bits(Pad);
        for (int i = 0; i < PadAxes.Length; i++) PadAxes[i] = r.ReadSingle();
        MousePosition = tape.Vector();
        MouseDelta = tape.Vector();
        Scroll = r.ReadSingle();
        PadConnected = r.ReadBoolean();
        int axes = r.Read7BitEncodedInt();
        for (int i = 0; i < axes; i++) Axes[tape.Name()] = r.ReadSingle();
        int buttons = r.Read7BitEncodedInt();
        for (int i = 0; i < buttons; i++) Buttons[tape.Name()] = r.ReadBoolean();
    }

    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Mouse);
        Array.Clear(Pad);
        Array.Clear(PadAxes);
        foreach (var k in Axes.Keys) CollectionsMarshalClear(Axes, k);
        foreach (var k in Buttons.Keys) CollectionsMarshalClear(Buttons, k);
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        PadConnected = false;
    }

    private static void CollectionsMarshalClear<T>(Dictionary<string, T> d, string key) =>
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(d, key) = default!;
}

/// <summary>Something that feeds input each frame: the keyboard and mouse, a gamepad, on-screen controls, a script.</summary>
public interface IInputSource
{
    /// <summary>Write this frame's state; called once per frame before the bindings are resolved.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// A source that lives in the retained UI (on-screen sticks and buttons): it is polled after the
/// UI has dispatched this frame's pointer presses and releases, so a press counts in its own frame.
/// A UI element that is one feeds the input while it is shown and lets go of everything when hidden.
/// </summary>
public interface IUiInputSource : IInputSource
{
    /// <summary>Let go of every axis, button and key held.</summary>
    void Release();
}
