namespace Coil.Engine;

/// <summary>
/// The root of a set of on-screen controls (sticks, look areas, buttons under it). It gives the
/// desktop player the pointer back: Esc frees a locked pointer (and, with the pointer already
/// free, presses <see cref="PauseButton"/>); the pointer is freed too while time stands still
/// (pause and end-of-level panels need it) and when the controls are hidden. While the pointer is
/// locked the controls take no presses, so clicks reach the game.
/// </summary>
public sealed class OnScreenControls : UiElement
{
    public OnScreenControls()
    {
        Stretch = true;
        BlocksPointer = false;
    }

    /// <summary>Pressed by Esc (with a free pointer) and by the virtual "Pause" button.</summary>
    public OnScreenButton? PauseButton { get; set; }

    protected override void Tick()
    {
        var rt = Runtime;
        var app = rt.App;
        bool esc = rt.Input.GetKeyDown(Key.Escape);
        if (app.PointerLocked && (esc || rt.Time.TimeScale <= 0f))
        {
            app.LockPointer(false);
            esc = false;
        }
        if ((esc || rt.Input.GetButtonDown(VirtualNames.Pause)) && PauseButton != null && PauseButton.IsActiveAndEnabled)
            PauseButton.Press();
    }

    protected override void OnDisabled()
    {
        if (IsAttached && Runtime.App.PointerLocked) Runtime.App.LockPointer(false);
    }

    /// <summary>Controls take presses only while the pointer is free.</summary>
    internal static void FollowPointerLock(UiElement control)
    {
        var rt = control.Object.Runtime;
        if (rt != null) control.BlocksPointer = !rt.App.PointerLocked;
    }
}

/// <summary>Pictures for on-screen controls, drawn in code.</summary>
public static class OnScreenArt
{
    /// <summary>A round disc with an optional rim, transparent outside.</summary>
    public static Texture Disc(string name, int size, Color32 fill, Color32 rim, float rimWidth = 0.08f)
    {
        var t = new Texture(name, size, size) { Repeat = false };
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r;
            Color32 col = d > 1f ? Color32.Clear : d > 1f - rimWidth ? rim : fill;
            // soften the outer edge over about one pixel
            float edge = MathX.Clamp01((1f - d) * r);
            t[x, y] = col.WithAlpha((byte)(col.A * edge));
        }
        return t;
    }

    /// <summary>A rounded square panel.</summary>
    public static Texture Panel(string name, int size, Color32 fill, Color32 rim, float corner = 0.25f)
    {
        var t = new Texture(name, size, size) { Repeat = false };
        float rad = corner * size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = MathF.Max(0f, MathF.Max(rad - x, x - (size - 1 - rad)));
            float dy = MathF.Max(0f, MathF.Max(rad - y, y - (size - 1 - rad)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            Color32 col = d > rad ? Color32.Clear : d > rad - 3f || x < 3 || y < 3 || x > size - 4 || y > size - 4 ? rim : fill;
            t[x, y] = col;
        }
        return t;
    }
}
