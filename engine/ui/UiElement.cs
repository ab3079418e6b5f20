using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// A rectangle of the retained UI, laid out in the 1280x720 reference space and scaled with the
/// window (uniformly, by the smaller of the two ratios). <see cref="Anchor"/> is a point of the
/// parent's rectangle (0,0 top left, 1,1 bottom right), <see cref="Pivot"/> the point of this
/// rectangle placed there, moved by <see cref="Offset"/> reference pixels.
/// </summary>
public class UiElement : Behaviour
{
    /// <summary>The point of the parent's rectangle this element hangs from (0,0 top left, 1,1 bottom right).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of this element placed on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>How far the pivot sits from the anchor, in reference pixels.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>When set, the element fills its parent's rectangle (less <see cref="Inset"/> on each side).</summary>
    public bool Stretch { get; set; }
    /// <summary>Reference pixels left free on each side of a stretched element.</summary>
    public float Inset { get; set; }

    /// <summary>Takes pointer presses that land on it, so they never reach the virtual input.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Drawn above elements with a lower value; within one value, in scene order.</summary>
    public int SortOrder { get; set; }

    private bool _hidden;

    /// <summary>
    /// A hidden element (and what lies under it) is neither drawn nor pressed, and an input source
    /// lets go of what it holds, but its object stays on and keeps ticking.
    /// </summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (_hidden == value) return;
            _hidden = value;
            if (IsAttached && IsActiveAndEnabled) Runtime.Ui.Changed(this, value);
        }
    }

    /// <summary>Set anchor, offset and size (and the pivot; by default the anchor point itself).</summary>
    public void Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        Anchor = anchor; Offset = offset; Size = size; Pivot = pivot ?? anchor;
    }

    /// <summary>The rectangle in window pixels, origin top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var rt = Object.Runtime;
            float w = rt?.Screen.Width ?? UiSystem.ReferenceWidth, h = rt?.Screen.Height ?? UiSystem.ReferenceHeight;
            var parent = ParentElement;
            var pr = parent?.ScreenRect ?? new Rect(0, 0, w, h);
            float s = UiSystem.ScaleFor(w, h);
            if (Stretch)
                return new Rect(pr.X + Inset * s, pr.Y + Inset * s, MathF.Max(0, pr.Width - 2 * Inset * s), MathF.Max(0, pr.Height - 2 * Inset * s));
            var size = Size * s;
            var at = new Vector2(pr.X + Anchor.X * pr.Width, pr.Y + Anchor.Y * pr.Height) + Offset * s;
            return new Rect(at.X - Pivot.X * size.X, at.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The nearest UI element above this one, whose rectangle this one is laid out in (null: the screen).</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var e = t.Object.Get<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    internal override void EngineEnabled()
    {
        var rt = Object.Runtime;
        rt?.Ui.Register(this);
        if (this is IUiInputSource source) rt?.Input.AddSource(source);
    }

    // a hidden control drops what it holds
    internal override void EngineDisabled()
    {
        var rt = Object.Runtime;
        rt?.Ui.Unregister(this);
        if (this is IUiInputSource source)
        {
            source.Release();
            rt?.Input.RemoveSource(source);
        }
    }
}

/// <summary>How a filled image grows from 0 to 1.</summary>
public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,

    /// <summary>Round the centre, from the top.</summary>
    Radial360,
}

/// <summary>A coloured or textured rectangle, optionally drawn in fill mode.</summary>
public class UiImage : UiElement
{
    private float _fill = 1f;

    /// <summary>An image takes the presses that land on it.</summary>
    public UiImage() { BlocksPointer = true; }

    /// <summary>The picture (none: a plain coloured rectangle).</summary>
    public Texture? Texture { get; set; }
    /// <summary>Tint of the picture, or the colour of a plain rectangle.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Draw only <see cref="FillAmount"/> of the picture.</summary>
    public bool Filled { get; set; }
    /// <summary>Which way fill mode fills.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much is drawn in fill mode; kept within 0 to 1 (a value above 1 is stored as 1).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>
    /// The share of the picture drawn in fill mode is <see cref="FillAmount"/> times this (at most
    /// all of it): a ring whose hold ends at a fill of 0.7 draws that as a full turn with 1 / 0.7.
    /// </summary>
    public float FillScale { get; set; } = 1f;

    /// <summary>How much of the picture is drawn in fill mode.</summary>
    public float DrawnFill => MathX.Clamp01(_fill * FillScale);

    /// <summary>Radial fill goes clockwise from the top when set, else counter-clockwise.</summary>
    public bool Clockwise { get; set; } = true;
}

/// <summary>A line or block of text.</summary>
public class UiText : UiElement
{
    private string _text = "";
    private int _number = int.MinValue;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Text
    {
        get => _text;
        set { _text = value ?? ""; _number = int.MinValue; }
    }

    /// <summary>Show a whole number; the text is rebuilt only when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (value == _number && _text.Length > 0) return;
        _text = value.ToString(System.Globalization.CultureInfo.CurrentCulture);
        _number = value;
    }

    /// <summary>Font size in reference pixels.</summary>
    public int FontSize { get; set; } = 28;
    /// <summary>Colour of the text.</summary>
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>A dark outline that keeps the text readable over the world.</summary>
    public bool Outline { get; set; } = true;
}

/// <summary>Listeners of a button's click: those wired by the scene and those added at run time are kept apart.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _scene = new();
    private readonly List<Action> _runtime = new();

    /// <summary>Wire a listener as the scene does; <see cref="RemoveAllListeners"/> leaves these alone.</summary>
    public void AddSceneListener(Action listener) => _scene.Add(listener);

    /// <summary>Add a listener at run time.</summary>
    public void AddListener(Action listener) => _runtime.Add(listener);

    /// <summary>Remove a listener added at run time.</summary>
    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    /// <summary>Remove every listener added at run time.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>How many listeners the scene wired.</summary>
    public int SceneListenerCount => _scene.Count;
    /// <summary>How many listeners were added at run time.</summary>
    public int ListenerCount => _runtime.Count;

    /// <summary>Call every listener over a snapshot (a listener that changes the lists skips nobody).</summary>
    public void Invoke()
    {
        if (_scene.Count + _runtime.Count == 0) return;
        var snapshot = new Action[_scene.Count + _runtime.Count];
        _scene.CopyTo(snapshot, 0);
        _runtime.CopyTo(snapshot, _scene.Count);
        foreach (var a in snapshot) a();
    }
}

/// <summary>A clickable control.</summary>
public class UiButton : UiImage
{
    /// <summary>What a click calls.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable takes presses but calls no listener.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The label drawn on it (optional).</summary>
    public string Label { get; set; } = "";
    /// <summary>Font size of the label in reference pixels.</summary>
    public int LabelSize { get; set; } = 28;
    /// <summary>Colour of the label.</summary>
    public Color32 LabelColor { get; set; } = Color32.White;

    /// <summary>True while a pointer that pressed it is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while a free mouse pointer is over it (see <see cref="UiSystem.Hovered"/>).</summary>
    public bool IsHovered => IsAttached && ReferenceEquals(Runtime.Ui.Hovered, this);
}

/// <summary>Pointer data handed to UI handlers.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position);

/// <summary>A behaviour on a UI object that wants to know when a pointer presses it.</summary>
public interface IPointerDownHandler
{
    /// <summary>A pointer pressed the element.</summary>
    void OnPointerDown(PointerEvent e);
}

/// <summary>A behaviour on a UI object that wants to know when the pointer that pressed it lets go.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer that pressed the element let go (wherever it is now).</summary>
    void OnPointerUp(PointerEvent e);
}

/// <summary>A behaviour on a UI object that wants pointer movement while it is held.</summary>
public interface IPointerDragHandler
{
    /// <summary>The pointer holding the element moved by <paramref name="delta"/> window pixels.</summary>
    void OnPointerDrag(PointerEvent e, Vector2 delta);
}
