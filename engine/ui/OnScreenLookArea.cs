using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// A drag area for looking around: a pointer pressed in it and dragged turns its movement into
/// the look axes ("Mouse X", "Mouse Y"), per reference pixel, as a mouse does with a locked
/// pointer. A mouse click in it (pressed and released without dragging) locks the pointer again
/// when <see cref="ClickLocksPointer"/> is set; touches never do.
/// </summary>
public sealed class OnScreenLookArea : UiImage, IUiInputSource, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    private int _pointer = -1;
    private Vector2 _pending;
    private float _travel;

    /// <summary>An invisible area (it still takes presses).</summary>
    public OnScreenLookArea()
    {
        Color = new Color32(255, 255, 255, 0);
    }

    /// <summary>The virtual axis sideways drags drive.</summary>
    public string XAxis { get; set; } = "Mouse X";
    /// <summary>The virtual axis up and down drags drive.</summary>
    public string YAxis { get; set; } = "Mouse Y";

    /// <summary>Axis units per reference pixel dragged sideways.</summary>
    public float XScale { get; set; } = 0.03f;

    /// <summary>Axis units per reference pixel dragged up or down (dragging up looks up).</summary>
    public float YScale { get; set; } = 0.05f;

    /// <summary>A mouse click in the area locks the pointer again (while the game runs).</summary>
    public bool ClickLocksPointer { get; set; } = true;

    /// <summary>Travel (window pixels) under which a press and release is a click, not a drag.</summary>
    public float ClickSlop { get; set; } = 6f;

    /// <summary>True while a pointer that pressed it is still down.</summary>
    public bool IsHeld => _pointer >= 0;

    /// <summary>The first pointer to press the area drives it.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        _travel = 0f;
    }

    /// <summary>Movement of the pointer that drives it counts towards the next poll.</summary>
    public void OnPointerDrag(PointerEvent e, Vector2 delta)
    {
        if (e.PointerId != _pointer) return;
        float scale = Object.Runtime?.Ui.Scale ?? 1f;
        _pending += delta / MathF.Max(0.01f, scale);
        _travel += delta.Length();
    }

    /// <summary>The pointer that drove it let go; a click locks the pointer when <see cref="ClickLocksPointer"/> is set.</summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        bool click = e.PointerId == 0 && _travel < ClickSlop;
        Release();
        if (click && ClickLocksPointer && Object.Runtime is { } rt && !rt.App.PointerLocked && rt.Time.TimeScale > 0f)
        {
            rt.App.LockPointer(true);
            // a locked pointer looks beside the keyboard: the on-screen controls it cannot press go
            rt.Input.LastDevice = InputDevice.Keyboard;
        }
    }

    /// <summary>Let go, and drop the movement not polled yet.</summary>
    public void Release()
    {
        _pointer = -1;
        _pending = Vector2.Zero;
        _travel = 0f;
    }

    /// <summary>Turn the movement since the last poll into the look axes.</summary>
    public void Poll(InputFrame frame)
    {
        if (_pending == Vector2.Zero) return;
        frame.SetAxis(XAxis, _pending.X * XScale);
        frame.SetAxis(YAxis, -_pending.Y * YScale);
        _pending = Vector2.Zero;
    }

    /// <summary>Take presses only with a free pointer.</summary>
    protected override void Tick() => OnScreenControls.FollowPointerLock(this);

}
