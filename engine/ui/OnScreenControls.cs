namespace Coil.Engine;

/// <summary>How the stick, the look area and the action buttons of on-screen controls show.</summary>
public enum OnScreenMode
{
    /// <summary>Shown while the last input came from a finger or the free pointer, hidden under keyboard or pad.</summary>
    Auto,
    /// <summary>Always shown.</summary>
    Always,
    /// <summary>Never shown.</summary>
    Never,
}

/// <summary>
/// The root of a set of on-screen controls (sticks, look areas, buttons under it). It gives the
/// desktop player the pointer back: Esc frees a locked pointer (and, with the pointer already
/// free, presses <see cref="PauseButton"/>); the pointer is freed too while time stands still
/// (pause and end-of-level panels need it) and when the controls are hidden. While the pointer is
/// locked the controls take no presses, so clicks reach the game. The <see cref="Optional"/>
/// controls show as the UI's <see cref="UiSystem.OnScreenMode"/> says; the others always do.
/// A window that loses its focus presses <see cref="PauseButton"/> when it could be pressed.
/// </summary>
public sealed class OnScreenControls : UiElement
{
    /// <summary>The controls the on-screen mode shows and hides (the stick, the look area, the action buttons).</summary>
    public List<UiElement> Optional { get; } = new();

    /// <summary>Whether the optional controls show under the UI's mode and the last input.</summary>
    public static bool ShowsOptional(Runtime rt) => rt.Ui.OnScreenMode switch
    {
        OnScreenMode.Always => true,
        OnScreenMode.Never => false,
        _ => rt.Input.LastDevice is InputDevice.None or InputDevice.Pointer,
    };

    /// <summary>Controls that fill the screen and let presses through to what lies under them.</summary>
    public OnScreenControls()
    {
        Stretch = true;
        BlocksPointer = false;
    }

    /// <summary>Pressed by Esc (with a free pointer) and by the virtual "Pause" button.</summary>
    public OnScreenButton? PauseButton { get; set; }

    /// <summary>Free the pointer on Esc or while time stands still, press pause when asked, and show or hide the optional controls.</summary>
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
        bool canPause = PauseButton != null && PauseButton.IsActiveAndEnabled && !PauseButton.Hidden;
        if ((esc || rt.Input.GetButtonDown(VirtualNames.Pause)) && canPause)
            PauseButton!.Press();
        else if (app.FocusLost && canPause && !rt.Ui.Modal && rt.Time.TimeScale > 0f)
            PauseButton!.Press();

        ApplyMode();
    }

    /// <summary>Show or hide the optional controls as the mode and the last input say (also before the UI takes this frame's presses).</summary>
    internal void ApplyMode()
    {
        bool show = ShowsOptional(Runtime);
        foreach (var e in Optional) e.Hidden = !show;
    }

    /// <summary>Free the pointer when the controls go away.</summary>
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
