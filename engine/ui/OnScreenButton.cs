namespace Coil.Engine;

/// <summary>
/// An on-screen button for the mouse or a finger: while pressed it holds a virtual button
/// (<see cref="ButtonName"/>) and/or a keyboard key (<see cref="HoldKey"/>, e.g. the sprint key),
/// and each press raises <see cref="Pressed"/> (for controls that call an operation, such as the
/// strike or pause). A <see cref="Shortcut"/> virtual button raises <see cref="Pressed"/> too,
/// while the button is shown. Switched off, it lets go of everything it holds.
/// </summary>
public sealed class OnScreenButton : UiButton, IUiInputSource, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> _pointers = new();

    /// <summary>A round, half-transparent button of 110 reference pixels.</summary>
    public OnScreenButton()
    {
        Size = new System.Numerics.Vector2(110, 110);
        Color = new Color32(255, 255, 255, 150);
        LabelSize = 22;
    }

    /// <summary>Virtual button held while the control is pressed, or null.</summary>
    public string? ButtonName { get; set; }

    /// <summary>Key held while the control is pressed, or null.</summary>
    public Key? HoldKey { get; set; }

    /// <summary>A virtual button (keyboard, pad) that presses this control, or null.</summary>
    public string? Shortcut { get; set; }

    /// <summary>Raised on every press (pointer or shortcut).</summary>
    public event Action? Pressed;

    /// <summary>True while a pointer that pressed it is still down.</summary>
    public bool IsHeld => _pointers.Count > 0;

    /// <summary>A pointer pressed it: it holds what it holds and raises <see cref="Pressed"/>.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        _pointers.Add(e.PointerId);
        if (Interactable) Pressed?.Invoke();
    }

    /// <summary>The pointer let go: it holds nothing for that pointer any more.</summary>
    public void OnPointerUp(PointerEvent e) => _pointers.Remove(e.PointerId);

    /// <summary>Press it from code (a shortcut, a test).</summary>
    public void Press() { if (Interactable) Pressed?.Invoke(); }

    /// <summary>Let go of everything, whatever pointers are down.</summary>
    public void Release() => _pointers.Clear();

    /// <summary>Hold the virtual button and the key while pressed.</summary>
    public void Poll(InputFrame frame)
    {
        if (_pointers.Count == 0 || !Interactable) return;
        if (ButtonName != null) frame.SetButton(ButtonName, true);
        if (HoldKey is Key k) frame.SetKey(k, true);
    }

    /// <summary>Take presses only with a free pointer, and press on the shortcut.</summary>
    protected override void Tick()
    {
        OnScreenControls.FollowPointerLock(this);
        if (Shortcut != null && Object.Runtime!.Input.GetButtonDown(Shortcut)) Press();
    }

}
