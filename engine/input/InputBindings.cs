namespace Coil.Engine;

/// <summary>A virtual button held by any of its keys, mouse buttons or pad buttons.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(string name) { Name = name; }

    public string Name { get; }
    public List<Key> Keys { get; } = new();
    public List<MouseButton> MouseButtons { get; } = new();
    public List<PadButton> PadButtons { get; } = new();
}

/// <summary>
/// A virtual axis from a pair of keys (ramping towards the held direction at
/// <see cref="Sensitivity"/> per second, starting at <see cref="MinStart"/> and dropping to 0 the
/// moment no key is held), a pad axis, or the mouse (pixels times <see cref="MouseScale"/>).
/// </summary>
public sealed class AxisBinding
{
    public AxisBinding(string name) { Name = name; }

    public string Name { get; }
    public List<Key> Positive { get; } = new();
    public List<Key> Negative { get; } = new();
    public PadAxis? Pad { get; set; }
    public bool InvertPad { get; set; }
    public float DeadZone { get; set; } = 0.15f;
    /// <summary>Mouse source: 'x', 'y' (pointer movement) or 'w' (wheel); '\0' for none.</summary>
    public char Mouse { get; set; }
    public float MouseScale { get; set; } = 0.1f;
    public float Sensitivity { get; set; } = 3f;
    public float MinStart { get; set; } = 0.05f;
    /// <summary>When set, the key value jumps to ±1 at once.</summary>
    public bool Snap { get; set; }
}

/// <summary>The bindings from keyboard, mouse and gamepad to the virtual input.</summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, float> _keyRamp = new(StringComparer.Ordinal);

    public List<ButtonBinding> Buttons { get; } = new();
    public List<AxisBinding> Axes { get; } = new();

    public ButtonBinding Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        var nb = new ButtonBinding(name);
        Buttons.Add(nb);
        return nb;
    }

    public AxisBinding Axis(string name)
    {
        foreach (var a in Axes) if (a.Name == name) return a;
        var na = new AxisBinding(name);
        Axes.Add(na);
        return na;
    }

    /// <summary>The desktop defaults (the README's controls section lists them).</summary>
    public static InputBindings Default()
    {
        var b = new InputBindings();
        var h = b.Axis("Horizontal");
        h.Positive.AddRange(new[] { Key.D, Key.Right }); h.Negative.AddRange(new[] { Key.Q, Key.Left });
        h.Pad = PadAxis.LeftX;
        var v = b.Axis("Vertical");
        v.Positive.AddRange(new[] { Key.W, Key.Up }); v.Negative.AddRange(new[] { Key.S, Key.Down });
        v.Pad = PadAxis.LeftY; v.InvertPad = true;
        var mx = b.Axis("Mouse X"); mx.Mouse = 'x'; mx.Pad = PadAxis.RightX;
        var my = b.Axis("Mouse Y"); my.Mouse = 'y'; my.Pad = PadAxis.RightY; my.InvertPad = true;
        var mw = b.Axis("Mouse ScrollWheel"); mw.Mouse = 'w'; mw.MouseScale = 0.1f;
        b.Button("Fire1").MouseButtons.Add(MouseButton.Left);
        b.Button("Fire1").PadButtons.Add(PadButton.RightTrigger);
        b.Button("Fire2").Keys.Add(Key.R); b.Button("Fire2").PadButtons.Add(PadButton.North);
        b.Button("Fire3").Keys.Add(Key.F); b.Button("Fire3").PadButtons.Add(PadButton.West);
        b.Button("Fire4").Keys.Add(Key.E); b.Button("Fire4").MouseButtons.Add(MouseButton.Right); b.Button("Fire4").PadButtons.Add(PadButton.East);
        b.Button("Jump").Keys.Add(Key.Space); b.Button("Jump").PadButtons.Add(PadButton.South);
        b.Button("Run").Keys.Add(Key.Tab); b.Button("Run").PadButtons.Add(PadButton.LeftStick);
        return b;
    }

    internal void Resolve(Input input, InputFrame frame, bool pointerTaken,
        Dictionary<string, bool> buttons, Dictionary<string, float> raw, Dictionary<string, float> smooth, float dt)
    {
        foreach (var bb in Buttons)
        {
            bool held = false;
            foreach (var k in bb.Keys) held |= frame.Keys[(int)k];
            if (!pointerTaken) foreach (var m in bb.MouseButtons) held |= frame.Mouse[(int)m];
            if (frame.PadConnected) foreach (var p in bb.PadButtons) held |= frame.Pad[(int)p];
            Or(buttons, bb.Name, held);
        }
        foreach (var (name, held) in frame.Buttons) Or(buttons, name, held);

        foreach (var ab in Axes)
        {
            int dir = 0;
            foreach (var k in ab.Positive) if (frame.Keys[(int)k]) { dir += 1; break; }
            foreach (var k in ab.Negative) if (frame.Keys[(int)k]) { dir -= 1; break; }
            _keyRamp.TryGetValue(ab.Name, out float ramp);
            if (dir == 0) ramp = 0f;
            else if (ab.Snap) ramp = dir;
            else
            {
                if (MathF.Sign(ramp) != dir) ramp = 0f;
                float step = MathF.Max(ab.Sensitivity * dt, ab.MinStart);
                ramp = MathX.Clamp(ramp + dir * step, -1f, 1f);
            }
            _keyRamp[ab.Name] = ramp;

            float value = ramp;
            float rawValue = dir;
            if (ab.Pad is PadAxis pa && frame.PadConnected)
            {
                float p = frame.PadAxes[(int)pa] * (ab.InvertPad ? -1f : 1f);
                if (MathF.Abs(p) < ab.DeadZone) p = 0f;
                if (MathF.Abs(p) > MathF.Abs(value)) value = p;
                if (MathF.Abs(p) > MathF.Abs(rawValue)) rawValue = p;
            }
            if (ab.Mouse != '\0')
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
        }
        foreach (var (name, v) in frame.Axes)
        {
            if (!smooth.TryGetValue(name, out float cur) || MathF.Abs(v) > MathF.Abs(cur)) smooth[name] = v;
            if (!raw.TryGetValue(name, out float rc) || MathF.Abs(v) > MathF.Abs(rc)) raw[name] = v;
        }
        _ = input;
    }

    private static void Or(Dictionary<string, bool> d, string key, bool held)
    {
        ref bool v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _);
        v |= held;
    }
}
