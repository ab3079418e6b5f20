using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Keyboard and pad for a column of buttons: the arrow keys or the pad's cross move a highlight from
/// button to button (the first press shows it), Enter, Space or the pad's A clicks the highlighted one.
/// Buttons that are hidden or do not answer are passed over. A panel with a way out (<see cref="Cancel"/>)
/// also takes Esc, Backspace, the pad's B and the pause control for it; one with a first choice
/// (<see cref="Default"/>) clicks it on Enter while nothing is highlighted.
/// </summary>
public sealed class MenuCursor : Behaviour
{
    private readonly List<UiButton> _buttons = new();
    private UiImage? _frame;

    /// <summary>The highlighted button's place in the column, -1 while none is.</summary>
    public int Selected { get; private set; } = -1;

    public UiButton? Current => Selected >= 0 && Selected < _buttons.Count ? _buttons[Selected] : null;

    /// <summary>The button that leaves the panel (the pause panel's RESUME), or null when the panel has none.</summary>
    public UiButton? Cancel { get; set; }

    /// <summary>
    /// What Enter clicks while no button is highlighted (TRY AGAIN, NEXT LEVEL, RESUME), or null.
    /// Only Enter: Space and the pad's A jump in the world, and a jump at the moment a panel
    /// shows must not choose for the player.
    /// </summary>
    public UiButton? Default { get; set; }

    /// <summary>The buttons stand in a row: left and right move the highlight as well.</summary>
    public bool Across { get; set; }

    private int _shownFrame = -1;
    private bool _cancelAsked;

    public MenuCursor Add(UiButton button)
    {
        _buttons.Add(button);
        return this;
    }

    private static Texture? _outline;

    /// <summary>A gold outline drawn over the highlighted control.</summary>
    public static Texture Outline => _outline ??= OnScreenArt.Panel("ui/highlight", 64, Color32.Clear, new Color32(255, 214, 80, 255), 0.12f);

    protected override void OnEnabled()
    {
        Selected = -1;
        _shownFrame = Time.FrameCount; // the press that showed the panel does not also leave it
        _cancelAsked = false;
    }

    protected override void Tick()
    {
        if (Runtime.Ui.Modal) return;
        var input = Input;
        int step = 0;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) step = 1;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) step = -1;
        if (Across && (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight))) step = 1;
        if (Across && (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft))) step = -1;
        if (step != 0) Move(step);
        else if (Current is { } b && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South)))
        {
            if (Usable(b)) Runtime.Ui.Click(b);
        }
        else if (Current == null && Default is { } first && Time.FrameCount != _shownFrame && input.GetKeyDown(Key.Enter))
        {
            if (Usable(first)) Runtime.Ui.Click(first);
        }
        else if (Cancel != null && Time.FrameCount != _shownFrame && CancelDown(input)) _cancelAsked = true;
        if (Current is { } cur && !Usable(cur)) Selected = -1;
        Highlight();
    }

    private static bool CancelDown(Input input) =>
        input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace)
        || input.GetPadButtonDown(PadButton.East) || input.GetButtonDown(VirtualNames.Pause);

    // the way out is taken after every frame tick, so the controls it brings back do not see the same press
    protected override void LateTick()
    {
        if (!_cancelAsked) return;
        _cancelAsked = false;
        if (Cancel is { } c && Usable(c)) Runtime.Ui.Click(c);
    }

    private void Move(int step)
    {
        if (_buttons.Count == 0) return;
        int i = Selected < 0 ? (step > 0 ? -1 : _buttons.Count) : Selected;
        for (int n = 0; n < _buttons.Count; n++)
        {
            i = (i + step + _buttons.Count) % _buttons.Count;
            if (Usable(_buttons[i])) { Selected = i; return; }
        }
    }

    private static bool Usable(UiButton b) => b.IsActiveAndEnabled && b.Interactable && !b.Hidden;

    // a gold frame just around the highlighted button
    private void Highlight()
    {
        var cur = Current;
        if (cur == null) { if (_frame != null) _frame.Object.SetActive(false); return; }
        if (_frame == null)
        {
            var o = Runtime.Create("Highlight", cur.Transform.Parent);
            _frame = o.Add<UiImage>();
            _frame.BlocksPointer = false;
            _frame.Texture = Outline;
        }
        if (_frame.Transform.Parent != cur.Transform.Parent) _frame.Transform.SetParent(cur.Transform.Parent, false);
        _frame.Object.SetActive(true);
        _frame.Place(cur.Anchor, cur.Offset + (cur.Pivot - new Vector2(0.5f, 0.5f)) * 8f, cur.Size + new Vector2(8, 8), cur.Pivot);
        _frame.SortOrder = cur.SortOrder;
    }
}
