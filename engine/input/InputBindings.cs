namespace Coil.Engine;

/// <summary>A virtual button held by any of its keys, mouse buttons or pad buttons.</summary>
public sealed class ButtonBinding
{
    /// <summary>A button of that name with no keys yet.</summary>
    public ButtonBinding(string name) { Name = name; }

    /// <summary>The virtual button's name.</summary>
    public string Name { get; }
    /// <summary>Keys that hold it.</summary>
    public List<Key> Keys { get; } = new();
    /// <summary>Mouse buttons that hold it (not while the UI has taken the pointer).</summary>
    public List<MouseButton> MouseButtons { get; } = new();
    /// <summary>Pad buttons that hold it.</summary>
    public List<PadButton> PadButtons { get; } = new();

    internal ButtonBinding Clone()
    {
        var c = new ButtonBinding(Name);
        c.Keys.AddRange(Keys); c.MouseButtons.AddRange(MouseButtons); c.PadButtons.AddRange(PadButtons);
        return c;
    }
}

/// <summary>
/// A key the game reads directly (the sprint key, the aim and map keys), held by any of
/// <see cref="Keys"/> or <see cref="PadButtons"/>. The physical key of the same name holds it
/// only when it is one of <see cref="Keys"/>, so a key moved elsewhere no longer presses it.
/// </summary>
public sealed class KeyRoute
{
    /// <summary>A route to <paramref name="target"/> with nothing holding it yet.</summary>
    public KeyRoute(Key target) { Target = target; }

    /// <summary>The key the game reads.</summary>
    public Key Target { get; }
    /// <summary>Physical keys that hold it.</summary>
    public List<Key> Keys { get; } = new();
    /// <summary>Pad buttons that hold it.</summary>
    public List<PadButton> PadButtons { get; } = new();

    internal KeyRoute Clone()
    {
        var c = new KeyRoute(Target);
        c.Keys.AddRange(Keys); c.PadButtons.AddRange(PadButtons);
        return c;
    }
}

/// <summary>
/// A virtual axis from a pair of keys, a pair of pad buttons, a pad stick axis, or the mouse.
/// Keys ramp towards the held direction at <see cref="Sensitivity"/> per second, reading at least
/// <see cref="MinStart"/> on the frame the key goes down, and drop to exactly 0 the moment no key
/// of the axis is held. The axis is also a virtual button of the same name, held while one of its
/// keys or pad buttons is held or the pad stick is pushed past <see cref="PressThreshold"/>.
/// </summary>
public sealed class AxisBinding
{
    /// <summary>An axis of that name with no sources yet.</summary>
    public AxisBinding(string name) { Name = name; }

    /// <summary>The virtual axis's name.</summary>
    public string Name { get; }
    /// <summary>Keys that push the axis towards +1.</summary>
    public List<Key> Positive { get; private set; } = new();
    /// <summary>Keys that push the axis towards -1.</summary>
    public List<Key> Negative { get; private set; } = new();
    /// <summary>Pad buttons that push the axis towards +1.</summary>
    public List<PadButton> PadPositive { get; private set; } = new();
    /// <summary>Pad buttons that push the axis towards -1.</summary>
    public List<PadButton> PadNegative { get; private set; } = new();
    /// <summary>The pad stick axis that drives it (null: none).</summary>
    public PadAxis? Pad { get; set; }
    /// <summary>Read the stick axis the other way round.</summary>
    public bool InvertPad { get; set; }
    /// <summary>Stick values closer to 0 than this read as exactly 0.</summary>
    public float DeadZone { get; set; } = 0.15f;
    /// <summary>Stick and pad-button values are multiplied by this.</summary>
    public float PadScale { get; set; } = 1f;
    /// <summary>Mouse source: 'x', 'y' (pointer movement) or 'w' (wheel); '\0' for none.</summary>
    public char Mouse { get; set; }
    /// <summary>Pointer pixels (or wheel steps) are multiplied by this.</summary>
    public float MouseScale { get; set; } = 0.1f;
    /// <summary>Pointer movement counts only while the pointer is locked (a free pointer is for clicking).</summary>
    public bool MouseNeedsLock { get; set; } = true;
    /// <summary>How fast the key value ramps towards the held direction, per second.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>The least value the keys give on the frame they go down.</summary>
    public float MinStart { get; set; } = 0.05f;
    /// <summary>The largest value the keys reach.</summary>
    public float KeyMax { get; set; } = 1f;
    /// <summary>When set, the key value jumps to its full value at once.</summary>
    public bool Snap { get; set; }
    /// <summary>How far a stick must be pushed to hold the axis as a button.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    internal AxisBinding Clone()
    {
        var c = (AxisBinding)MemberwiseClone();
        c.Positive = new List<Key>(Positive); c.Negative = new List<Key>(Negative);
        c.PadPositive = new List<PadButton>(PadPositive); c.PadNegative = new List<PadButton>(PadNegative);
        return c;
    }
}

/// <summary>The bindings from keyboard, mouse and gamepad to the virtual input.</summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, float> _keyRamp = new(StringComparer.Ordinal);

    /// <summary>The virtual buttons.</summary>
    public List<ButtonBinding> Buttons { get; } = new();
    /// <summary>The virtual axes.</summary>
    public List<AxisBinding> Axes { get; } = new();

    /// <summary>Keys the game reads directly and what holds them (see <see cref="KeyRoute"/>); other keys pass as they are.</summary>
    public List<KeyRoute> Routes { get; } = new();

    /// <summary>The route of a directly read key, made (holding only that key) when missing.</summary>
    public KeyRoute Route(Key target)
    {
        foreach (var r in Routes) if (r.Target == target) return r;
        var nr = new KeyRoute(target);
        nr.Keys.Add(target);
        Routes.Add(nr);
        return nr;
    }

    /// <summary>A deep copy (the options screen edits one while the game plays on the other).</summary>
    public InputBindings Clone()
    {
        var c = new InputBindings();
        foreach (var b in Buttons) c.Buttons.Add(b.Clone());
        foreach (var a in Axes) c.Axes.Add(a.Clone());
        foreach (var r in Routes) c.Routes.Add(r.Clone());
        return c;
    }

    /// <summary>The button of that name, added when there is none.</summary>
    public ButtonBinding Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        var nb = new ButtonBinding(name);
        Buttons.Add(nb);
        return nb;
    }

    /// <summary>The axis of that name, added when there is none.</summary>
    public AxisBinding Axis(string name)
    {
        foreach (var a in Axes) if (a.Name == name) return a;
        var na = new AxisBinding(name);
        Axes.Add(na);
        return na;
    }

    /// <summary>The keys the game reads: the physical ones, with each routed key held by its route.</summary>
    internal void RouteKeys(InputFrame frame, bool[] physical, bool[] into)
    {
        Array.Copy(physical, into, into.Length);
        foreach (var r in Routes)
        {
            bool held = false;
            foreach (var k in r.Keys) held |= physical[(int)k];
            if (frame.PadConnected) foreach (var p in r.PadButtons) held |= frame.Pad[(int)p];
            into[(int)r.Target] = held;
        }
    }

    /// <summary>Work out the virtual axes and buttons from <paramref name="keys"/> (the devices' keys, before routing), mouse and pad.</summary>
    internal void Resolve(InputFrame frame, bool[] keys, bool pointerTaken, bool pointerLocked,
        Dictionary<string, bool> buttons, Dictionary<string, float> raw, Dictionary<string, float> smooth, float dt)
    {
        foreach (var bb in Buttons)
        {
            bool held = false;
            foreach (var k in bb.Keys) held |= keys[(int)k];
            if (!pointerTaken) foreach (var m in bb.MouseButtons) held |= frame.Mouse[(int)m];
            if (frame.PadConnected) foreach (var p in bb.PadButtons) held |= frame.Pad[(int)p];
            Or(buttons, bb.Name, held);
        }

        foreach (var ab in Axes)
        {
            int dir = 0;
            foreach (var k in ab.Positive) if (keys[(int)k]) { dir += 1; break; }
            foreach (var k in ab.Negative) if (keys[(int)k]) { dir -= 1; break; }
            bool held = dir != 0;
            _keyRamp.TryGetValue(ab.Name, out float ramp);
            if (dir == 0) ramp = 0f;
            else if (ab.Snap) ramp = dir * ab.KeyMax;
            else
            {
                if (MathF.Sign(ramp) != dir) ramp = 0f;
                float step = MathF.Max(ab.Sensitivity * dt, ab.MinStart);
                ramp = MathX.Clamp(ramp + dir * step, -ab.KeyMax, ab.KeyMax);
            }
            _keyRamp[ab.Name] = ramp;

            float value = ramp;
            float rawValue = dir * ab.KeyMax;
            if (frame.PadConnected)
            {
                float p = 0f;
                if (ab.Pad is PadAxis pa)
                {
                    p = frame.PadAxes[(int)pa] * (ab.InvertPad ? -1f : 1f);
                    if (MathF.Abs(p) < ab.DeadZone) p = 0f;
                    if (MathF.Abs(p) >= ab.PressThreshold) held = true;
                }
                int pd = 0;
                foreach (var pb in ab.PadPositive) if (frame.Pad[(int)pb]) { pd += 1; break; }
                foreach (var pb in ab.PadNegative) if (frame.Pad[(int)pb]) { pd -= 1; break; }
                if (pd != 0) { held = true; if (MathF.Abs(pd) > MathF.Abs(p)) p = pd; }
                p *= ab.PadScale;
                if (MathF.Abs(p) > MathF.Abs(value)) value = p;
                if (MathF.Abs(p) > MathF.Abs(rawValue)) rawValue = p;
            }
            if (ab.Mouse != '\0' && (pointerLocked || !ab.MouseNeedsLock))
            {
                float m = ab.Mouse switch
                {
                    'x' => frame.MouseDelta.X,
                    'y' => -frame.MouseDelta.Y,
                    'w' => frame.Scroll,
                    _ => 0f,
                } * ab.MouseScale;
                if (MathF.Abs(m) > MathF.Abs(value)) value = m;
                if (MathF.Abs(m) > MathF.Abs(rawValue)) rawValue = m;
            }
            smooth[ab.Name] = value;
            raw[ab.Name] = rawValue;
            Or(buttons, ab.Name, held);
        }
        // axes and buttons that sources set directly (on-screen controls, scripts)
        foreach (var (name, v) in frame.Axes)
        {
            if (!smooth.TryGetValue(name, out float cur) || MathF.Abs(v) > MathF.Abs(cur)) smooth[name] = v;
            if (!raw.TryGetValue(name, out float rc) || MathF.Abs(v) > MathF.Abs(rc)) raw[name] = v;
        }
        foreach (var (name, held) in frame.Buttons) Or(buttons, name, held);
    }

    private static void Or(Dictionary<string, bool> d, string key, bool held)
    {
        ref bool v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _);
        v |= held;
    }
}

/// <summary>Names of the virtual buttons the engine adds to the game's own.</summary>
public static class VirtualNames
{
    /// <summary>The slow-motion strike (an on-screen control, G on the keyboard).</summary>
    public const string Strike = "Strike";

    /// <summary>Pause (an on-screen control, Esc with a free pointer, Start on a pad).</summary>
    public const string Pause = "Pause";
}
