/*
 * Lays out the options panel by code and wires its controls to an OptionsMenu, which does all the
 * work once the panel is built. Build makes the panel, puts the menu on it, then fills two sibling
 * pages on the same card through the small helpers Page, Image, Text and Cell. Each button calls
 * back into the menu, and the menu gets references to the rows and buttons so that it can repaint
 * or click them. Nothing is kept here between calls; the page, row and scroll position live in the
 * menu.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The options screen, opened from the main menu and from the pause panel: a page of settings
/// (volumes, mouse, on-screen controls, window, quality, frame rate figure) and a page of key and
/// pad bindings. Built hidden; <see cref="OptionsMenu.Open"/> shows it.
/// </summary>
public static class OptionsScreen
{
    /// <summary>Above every panel of the scenes.</summary>
    public const int Sort = 40;
    /// <summary>
    /// Must not exceed the number of actions: OptionsMenu.Scroll clamps the list's top to 0 up to
    /// the action count minus this, and Math.Clamp throws when that limit is negative.
    /// </summary>
    public const int KeyRowsShown = 9;
    public const float RowHeight = 44f;

    /// <summary>
    /// The position is the setting's number: OptionsMenu.Change and ValueOf switch on it, so INVERT
    /// Y at index 4 must stay case 4 in both. A new name needs a case in each.
    /// </summary>
    public static readonly string[] SettingNames =
    {
        "MASTER VOLUME", "EFFECTS VOLUME", "MUSIC VOLUME", "MOUSE SENSITIVITY", "INVERT Y",
        "ON-SCREEN CONTROLS", "FULL SCREEN", "VSYNC", "QUALITY", "FRAME RATE",
    };

    private static readonly Color32 RowColor = new(255, 255, 255, 16), SelectedColor = new(236, 196, 72, 70);
    /// <summary>
    /// OptionsMenu.Refresh repaints the binding cells and the buttons along the bottom, except PREV
    /// and NEXT, with its own copy of this colour, so change both together. The arrows of the
    /// settings keep the colour given here.
    /// </summary>
    private static readonly Color32 CellColor = new(46, 70, 54, 235);

    public static OptionsMenu Build(Transform parent)
    {
        var panel = UiKit.Panel(parent, "Options", "OPTIONS", new Vector2(980, 650));
        // Reaches only the elements that exist by now; those added further down get the order from
        // their helpers.
        foreach (var e in panel.GetComponentsInChildrenSafe()) e.SortOrder = Sort;
        var card = panel.Transform.Find("Card")!;
        card.Object.Get<UiImage>()!.Color = new Color32(20, 34, 26, 255);
        // the title sits in the band above the first row (and the keys page's column heads),
        // clear of the "1-9 OF 23" line at the top right
        card.Find("Title")!.Object.Get<UiText>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(480, 58));
        var menu = panel.Add<OptionsMenu>();

        // the settings page
        var settings = Page(card, "SettingsPage");
        for (int i = 0; i < SettingNames.Length; i++)
        {
            // A for loop has one variable for all its turns, so without this copy each arrow would
            // pass the final value, 10, which Change ignores.
            int row = i;
            float y = 128 + i * 42f;
            var back = Image(settings, "Row" + i, new Vector2(490, y), new Vector2(900, RowHeight - 4), RowColor);
            // Positions are centres, so half the width is added to the wanted left edge: 60 + 210
            // with a width of 420 starts the text at x = 60.
            var label = Text(settings, "Label" + i, SettingNames[i], new Vector2(60 + 210, y), new Vector2(420, RowHeight), TextAnchor.MiddleLeft);
            var less = Cell(settings, "Less" + i, "<", new Vector2(610, y), new Vector2(48, 38), () => menu.Change(row, -1));
            var value = Text(settings, "Value" + i, "", new Vector2(750, y), new Vector2(220, RowHeight), TextAnchor.MiddleCenter);
            var more = Cell(settings, "More" + i, ">", new Vector2(890, y), new Vector2(48, 38), () => menu.Change(row, 1));
            // Added in row order, because the menu uses the list index as the setting's number.
            menu.SettingRows.Add(new OptionsMenu.SettingRow(back, label, value, less, more));
        }
        menu.ToKeys = Cell(settings, "KeysPage", "KEYS", new Vector2(370, 600), new Vector2(240, 58), menu.ShowKeys);
        menu.Done = Cell(settings, "Back", "BACK", new Vector2(610, 600), new Vector2(200, 58), menu.Close);
        menu.SettingsPage = settings.Object;

        // the keys page
        var keys = Page(card, "KeysPage");
        Text(keys, "ActionHead", "ACTION", new Vector2(60 + 170, 104), new Vector2(340, 36), TextAnchor.MiddleLeft).Color = UiKit.AccentColor;
        Text(keys, "KeysHead", "KEYBOARD", new Vector2(590, 104), new Vector2(300, 36)).Color = UiKit.AccentColor;
        Text(keys, "PadHead", "PAD", new Vector2(840, 104), new Vector2(180, 36)).Color = UiKit.AccentColor;
        for (int i = 0; i < KeyRowsShown; i++)
        {
            int row = i;
            float y = 146 + i * RowHeight;
            var back = Image(keys, "Row" + i, new Vector2(490, y), new Vector2(900, RowHeight - 4), RowColor);
            var label = Text(keys, "Label" + i, "", new Vector2(60 + 170, y), new Vector2(340, RowHeight), TextAnchor.MiddleLeft);
            // Here row is the place on screen, not the action: StartCapture adds the list's top,
            // so place 2 with the top at 9 binds action 11.
            var kb = Cell(keys, "Keys" + i, "", new Vector2(590, y), new Vector2(300, 38), () => menu.StartCapture(row, 0));
            var pad = Cell(keys, "Pad" + i, "", new Vector2(840, y), new Vector2(180, 38), () => menu.StartCapture(row, 1));
            menu.KeyRows.Add(new OptionsMenu.KeyRow(back, label, kb, pad));
        }
        menu.Message = Text(keys, "Message", "", new Vector2(490, 548), new Vector2(900, 36));
        menu.Reset = Cell(keys, "Reset", "RESET TO DEFAULTS", new Vector2(370, 600), new Vector2(320, 58), menu.ResetKeys);
        menu.KeysDone = Cell(keys, "Back", "BACK", new Vector2(660, 600), new Vector2(200, 58), menu.ShowSettings);
        // a wheel scrolls the list; a finger or a plain mouse turns it by the page
        menu.Earlier = Cell(keys, "Earlier", "PREV", new Vector2(110, 600), new Vector2(120, 58), () => menu.Scroll(-KeyRowsShown));
        // Scroll stops at the last full page: with 23 actions the top goes 0, 9, 14, and PREV from
        // there gives 5.
        menu.Later = Cell(keys, "Later", "NEXT", new Vector2(870, 600), new Vector2(120, 58), () => menu.Scroll(KeyRowsShown));
        menu.Range = Text(keys, "Range", "", new Vector2(870, 43), new Vector2(200, 36));
        menu.Range.FontSize = 18;
        menu.KeysPage = keys.Object;

        // Hidden only after every reference is set; the first Open runs Refresh, which uses the
        // controls of both pages, and leaves just the settings page active.
        panel.SetActive(false);
        return menu;
    }

    internal static Color32 Row(bool selected) => selected ? SelectedColor : RowColor;

    // every element of a page is placed from the card's top left, by its centre
    private static Transform Page(Transform card, string name)
    {
        var o = new SceneObject(name, parent: card);
        var e = o.Add<UiElement>();
        e.Stretch = true;
        e.SortOrder = Sort;
        return o.Transform;
    }

    private static UiImage Image(Transform page, string name, Vector2 centre, Vector2 size, Color32 color)
    {
        var img = UiKit.Image(page, name, Vector2.Zero, centre, size, color);
        // Makes the position the centre: the first settings row at (490, 128), sized 900 by 40,
        // covers x 40 to 940 and y 108 to 148.
        img.Pivot = new Vector2(0.5f, 0.5f);
        img.BlocksPointer = false;
        img.SortOrder = Sort;
        return img;
    }

    private static UiText Text(Transform page, string name, string text, Vector2 centre, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Text(page, name, text, Vector2.Zero, centre, size, 24, align);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SortOrder = Sort;
        return t;
    }

    private static UiButton Cell(Transform page, string name, string label, Vector2 centre, Vector2 size, Action onClick)
    {
        var b = UiKit.Button(page, name, label, Vector2.Zero, centre, size, onClick, Sort);
        b.Pivot = new Vector2(0.5f, 0.5f);
        b.Color = CellColor;
        b.LabelSize = 22;
        return b;
    }

    /// <summary>
    /// Yields the object's own elements first, then goes down through its children depth first.
    /// </summary>
    private static IEnumerable<UiElement> GetComponentsInChildrenSafe(this SceneObject o)
    {
        foreach (var b in o.Behaviours) if (b is UiElement e) yield return e;
        foreach (var c in o.Transform.Children)
            foreach (var e in c.Object.GetComponentsInChildrenSafe()) yield return e;
    }
}
