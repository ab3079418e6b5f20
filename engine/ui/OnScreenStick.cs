using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// An on-screen stick: a pointer (mouse or finger) pressed on it and dragged sets two virtual axes
/// from its offset to the stick's centre, and holds each axis as a virtual button of the same name
/// once pushed past half way. Each axis has its own dead zone, so a straight push reads exactly 0
/// on the other axis. Switched off, it lets go of everything.
/// </summary>
public sealed class OnScreenStick : UiImage, IUiInputSource, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    private int _pointer = -1;
    private Vector2 _value;

    /// <summary>A half-transparent stick of 240 reference pixels.</summary>
    public OnScreenStick()
    {
        Size = new Vector2(240, 240);
        Color = new Color32(255, 255, 255, 110);
    }

    /// <summary>The virtual axis sideways pushes drive.</summary>
    public string HorizontalAxis { get; set; } = "Horizontal";
    /// <summary>The virtual axis up and down pushes drive.</summary>
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>How far from the centre (reference pixels) is full deflection.</summary>
    public float Radius { get; set; } = 95f;

    /// <summary>Deflection under which an axis reads exactly 0, per axis.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Deflection past which an axis is held as a button.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    /// <summary>The knob drawn at the current deflection (optional).</summary>
    public UiImage? Knob { get; set; }

    /// <summary>Current deflection: x right, y up, each -1 to 1, length at most 1.</summary>
    public Vector2 Value => _value;

    /// <summary>True while a pointer that pressed it is still down.</summary>
    public bool IsHeld => _pointer >= 0;

    /// <summary>The first pointer to press the stick drives it.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    /// <summary>The stick follows the pointer that drives it.</summary>
    public void OnPointerDrag(PointerEvent e, Vector2 delta)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    /// <summary>The pointer that drove it let go: the stick goes back to the centre.</summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer) Release();
    }

    /// <summary>Let go: the axes and buttons read 0 from the next poll on.</summary>
    public void Release()
    {
        _pointer = -1;
        _value = Vector2.Zero;
        if (Knob != null) Knob.Offset = Vector2.Zero;
    }

    private void Follow(Vector2 position)
    {
        var rect = ScreenRect;
        float scale = Object.Runtime?.Ui.Scale ?? 1f;
        float r = MathF.Max(1f, Radius * scale);
        var d = (position - rect.Center) / r;
        var v = new Vector2(d.X, -d.Y);
        float length = MathF.Min(1f, v.Length());
        if (length <= 0f) { _value = Vector2.Zero; if (Knob != null) Knob.Offset = Vector2.Zero; return; }
        v = Vector2.Normalize(v) * length;
        if (Knob != null) Knob.Offset = new Vector2(v.X, -v.Y) * Radius;
        // the dead zone works per axis and keeps the push's strength on the axis that is left
        if (MathF.Abs(v.X) < DeadZone) v.X = 0f;
        if (MathF.Abs(v.Y) < DeadZone) v.Y = 0f;
        _value = v == Vector2.Zero ? v : Vector2.Normalize(v) * length;
    }

    /// <summary>Write the axes and their buttons while pressed.</summary>
    public void Poll(InputFrame frame)
    {
        if (_pointer < 0) return;
        frame.SetAxis(HorizontalAxis, _value.X);
        frame.SetAxis(VerticalAxis, _value.Y);
        frame.SetButton(HorizontalAxis, MathF.Abs(_value.X) >= PressThreshold);
        frame.SetButton(VerticalAxis, MathF.Abs(_value.Y) >= PressThreshold);
    }

    /// <summary>Take presses only with a free pointer.</summary>
    protected override void Tick() => OnScreenControls.FollowPointerLock(this);

}
