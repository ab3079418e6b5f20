using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// The retained UI of a runtime: the elements that are switched on, in drawing order, and the
/// dispatch of pointer presses and releases to them. A press on a control is taken by it and
/// never reaches the virtual input; the release goes to the control that was pressed (to none if
/// it was switched off meanwhile); a click is a release inside the pressed control.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Width of the reference layout in pixels.</summary>
    public const float ReferenceWidth = 1280f;

    /// <summary>Height of the reference layout in pixels.</summary>
    public const float ReferenceHeight = 720f;

    private readonly Runtime _runtime;
    private readonly List<UiElement> _elements = new();
    private readonly List<UiElement> _ordered = new();
    private bool _orderDirty;
    private readonly Dictionary<int, UiElement> _pressed = new();
    private readonly List<(int Id, Vector2 Pos, bool Down)> _pointers = new();
    private readonly Dictionary<int, Vector2> _lastPos = new();

    internal UiSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>How much the reference layout is scaled for a window of that size.</summary>
    public static float ScaleFor(float width, float height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>How much the reference layout is scaled in the current window.</summary>
    public float Scale => ScaleFor(_runtime.Screen.Width, _runtime.Screen.Height);

    /// <summary>The switched-on elements in drawing order (back to front).</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            if (_orderDirty) Reorder();
            return _ordered;
        }
    }

    /// <summary>
    /// Elements drawn at this sort order or above (their own or a parent's) are panels: they cover
    /// what the scene's GUI hooks draw over the world (damage numbers, bars over creatures), while
    /// an engine overlay (an ad) still covers them.
    /// </summary>
    public const int PanelSortOrder = 10;

    /// <summary>Where the panels begin in <see cref="Elements"/>: the elements before it draw under the GUI pass, the rest over it.</summary>
    public int PanelStart
    {
        get
        {
            if (_orderDirty) Reorder();
            return _panelStart;
        }
    }

    private int _panelStart;

    /// <summary>
    /// Set while a full-screen overlay of the engine (an ad) owns the pointer: no control under it
    /// is pressed or clicked, GUI buttons of the game do not answer, and the virtual input sees no mouse.
    /// </summary>
    public bool Modal { get; internal set; }

    /// <summary>The button under a free mouse pointer (none while the pointer is locked, under an ad, or over no button).</summary>
    public UiButton? Hovered { get; private set; }

    /// <summary>Raised after every click of a button (by a pointer, or by a key through <see cref="Click"/>): the click sound listens.</summary>
    public event Action<UiButton>? Clicked;

    /// <summary>Click a button as a pointer would: its listeners run and <see cref="Clicked"/> is raised (keys that press buttons use this).</summary>
    public void Click(UiButton button)
    {
        button.OnClick.Invoke();
        Clicked?.Invoke(button);
    }

    /// <summary>Extra pointers (touches) this frame besides the mouse: id, window position, held.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    internal void Register(UiElement e) { _elements.Add(e); _orderDirty = true; }

    /// <summary>An element was hidden or shown again: redo the order, and a hidden one drops its presses.</summary>
    internal void Changed(UiElement e, bool hidden)
    {
        _orderDirty = true;
        if (!hidden) return;
        foreach (var (id, el) in _pressed)
            if (IsUnder(el, e)) { _pressed.Remove(id); if (el is UiButton b) b.IsPressed = false; break; }
        foreach (var b in e.Object.BehaviourList) if (b is IUiInputSource src) src.Release();
        foreach (var t in e.Transform.Children)
            foreach (var b in t.Object.BehaviourList) if (b is IUiInputSource src) src.Release();
    }

    private static bool IsUnder(UiElement el, UiElement root)
    {
        for (var t = el.Transform; t != null; t = t.Parent) if (t == root.Transform) return true;
        return false;
    }

    /// <summary>Whether the stick, the look area and the action buttons of on-screen controls show (see <see cref="OnScreenControls"/>).</summary>
    public OnScreenMode OnScreenMode { get; set; }

    internal void Unregister(UiElement e)
    {
        _elements.Remove(e);
        _orderDirty = true;
        // a hidden control drops what it holds
        foreach (var (id, el) in _pressed)
            if (ReferenceEquals(el, e)) { _pressed.Remove(id); if (e is UiButton b) b.IsPressed = false; break; }
    }

    /// <summary>The topmost pointer-taking element at a window point, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        var list = Elements;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.BlocksPointer && e.IsActiveAndEnabled && e.ScreenRect.Contains(point)) return e;
        }
        return null;
    }

    internal void DispatchPointer()
    {
        // a tap after the keyboard finds the controls it brings back
        for (int i = 0; i < _elements.Count; i++) if (_elements[i] is OnScreenControls c) c.ApplyMode();
        var input = _runtime.Input;
        var raw = input.Raw;
        _pointers.Clear();
        _pointers.Add((0, raw.MousePosition, raw.Mouse[(int)MouseButton.Left]));
        foreach (var (id, pos) in Touches) _pointers.Add((id, pos, true));

        bool taken = false;
        // a locked pointer is hidden: its clicks belong to the game, wherever its position drifted
        bool mouseLocked = _runtime.App.PointerLocked;
        foreach (var (id, pos, down) in _pointers)
        {
            _pressed.TryGetValue(id, out var held);
            if (down && held == null && !_lastPos.ContainsKey(id) && !(id == 0 && mouseLocked))
            {
                var hit = Modal ? null : HitTest(pos);
                if (hit != null)
                {
                    _pressed[id] = hit;
                    if (hit is UiButton b) b.IsPressed = true;
                    var ev = new PointerEvent(id, pos);
                    hit.Object.Send<IPointerDownHandler, PointerEvent>(ev, static (h, e) => h.OnPointerDown(e));
                    held = hit;
                }
            }
            else if (down && held != null && _lastPos.TryGetValue(id, out var last) && last != pos)
            {
                var ev = new PointerEvent(id, pos);
                held.Object.Send<IPointerDragHandler, (PointerEvent, Vector2)>((ev, pos - last), static (h, a) => h.OnPointerDrag(a.Item1, a.Item2));
            }
            if (!down && held != null)
            {
                _pressed.Remove(id);
                if (held is UiButton b) b.IsPressed = false;
                var ev = new PointerEvent(id, pos);
                held.Object.Send<IPointerUpHandler, PointerEvent>(ev, static (h, e) => h.OnPointerUp(e));
                if (!Modal && held is UiButton btn && btn.IsActiveAndEnabled && btn.Interactable && btn.ScreenRect.Contains(pos))
                    Click(btn);
                if (id == 0) taken = true; // the release of a UI press is the UI's too
            }
            if ((held != null || Modal) && id == 0) taken = true;
            if (down) _lastPos[id] = pos; else _lastPos.Remove(id);
        }
        // forget touches that ended without a release report
        if (_lastPos.Count > _pointers.Count)
        {
            var gone = new List<int>();
            foreach (var id in _lastPos.Keys)
            {
                bool present = false;
                foreach (var p in _pointers) if (p.Id == id && p.Down) present = true;
                if (!present) gone.Add(id);
            }
            foreach (var id in gone)
            {
                _lastPos.Remove(id);
                if (_pressed.Remove(id, out var el))
                {
                    if (el is UiButton b) b.IsPressed = false;
                    el.Object.Send<IPointerUpHandler, PointerEvent>(new PointerEvent(id, Vector2.Zero), static (h, e) => h.OnPointerUp(e));
                }
            }
        }
        input.TakePointer(taken);
        Hovered = mouseLocked || Modal || Touches.Count > 0 ? null : HitTest(raw.MousePosition) as UiButton is { Interactable: true } hover ? hover : null;
    }

    private void Reorder()
    {
        _orderDirty = false;
        _ordered.Clear();
        _inherited.Clear();
        foreach (var root in _runtime.Roots) Collect(root, 0);
        // stable: by sort order (an element draws at least at its parent's), then scene order
        var keyed = new List<(int, int, UiElement)>(_ordered.Count);
        for (int i = 0; i < _ordered.Count; i++) keyed.Add((_inherited[i], i, _ordered[i]));
        keyed.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.CompareTo(b.Item2));
        _ordered.Clear();
        _panelStart = keyed.Count;
        foreach (var k in keyed)
        {
            if (k.Item1 >= PanelSortOrder && _panelStart == keyed.Count) _panelStart = _ordered.Count;
            _ordered.Add(k.Item3);
        }
    }

    private readonly List<int> _inherited = new();

    private void Collect(SceneObject o, int sortOrder)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var b in o.BehaviourList)
            if (b is UiElement { Hidden: true, IsActiveAndEnabled: true }) return;
        foreach (var b in o.BehaviourList)
            if (b is UiElement e && e.IsActiveAndEnabled)
            {
                sortOrder = Math.Max(sortOrder, e.SortOrder);
                _ordered.Add(e);
                _inherited.Add(sortOrder);
            }
        foreach (var c in o.Transform.Children) Collect(c.Object, sortOrder);
    }

}
