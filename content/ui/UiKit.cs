/*
 * Each method makes a new SceneObject under the given parent, adds one UI component, sets it up
 * and returns it, so the caller can go on changing it. Panel is the composite: it builds its card
 * with Image and its title with Text, then restyles both. No state is kept here beyond the shared
 * colours, so calling a method twice builds two separate elements.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>Builds the retained UI of the scenes: panels, texts, buttons, bars.</summary>
public static class UiKit
{
    /// <summary>
    /// The fourth value is alpha: 215 of 255 leaves the card about 84% opaque.
    /// </summary>
    public static readonly Color32 PanelColor = new(18, 26, 22, 215);
    public static readonly Color32 ButtonColor = new(58, 120, 64, 240);
    public static readonly Color32 AccentColor = new(236, 196, 72);

    /// <summary>An empty object that holds UI (a canvas), filling the screen.</summary>
    public static SceneObject Canvas(string name, Transform? parent = null, int sortOrder = 0)
    {
        var o = new SceneObject(name, parent: parent);
        var e = o.Add<UiElement>();
        e.Stretch = true;
        e.SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// The texture may be null, as it is for the card in Panel, which sets only a colour.
    /// </summary>
    public static UiImage Image(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color32 color, Texture? texture = null)
    {
        var o = new SceneObject(name, parent: parent);
        var img = o.Add<UiImage>();
        img.Place(anchor, offset, size);
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    /// <summary>A full-screen panel that dims the world, with a centred card.</summary>
    public static SceneObject Panel(Transform parent, string name, string title, Vector2 cardSize)
    {
        var o = new SceneObject(name, parent: parent);
        var dim = o.Add<UiImage>();
        dim.Stretch = true;
        dim.Color = new Color32(0, 0, 0, 140);
        // Image and Text take no sort order, so dim, card and title are each given 10 here.
        dim.SortOrder = 10;
        var card = Image(o.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, PanelColor);
        card.SortOrder = 10;
        // The title box is 40 narrower than the card: a card 600 wide gets 560. Cards must
        // therefore be wider than 40.
        var t = Text(card.Transform, "Title", title, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(cardSize.X - 40, 60), 44);
        t.Color = AccentColor;
        t.SortOrder = 10;
        // This is the dimming root, not the card; content meant for the card has to be parented to
        // its "Card" child.
        return o;
    }

    public static UiText Text(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize = 28, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject(name, parent: parent);
        var t = o.Add<UiText>();
        t.Place(anchor, offset, size);
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button whose click the scene wires to <paramref name="onClick"/>.</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick, int sortOrder = 0)
    {
        var o = new SceneObject(name, parent: parent);
        var b = o.Add<UiButton>();
        b.Place(anchor, offset, size);
        b.Color = ButtonColor;
        b.Label = label;
        b.SortOrder = sortOrder;
        // With a null action the button starts without a listener from here, and the caller can
        // still add one through OnClick.
        if (onClick != null) b.OnClick.AddSceneListener(onClick);
        return b;
    }
}
