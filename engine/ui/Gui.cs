using System.Numerics;

namespace Coil.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top, centred.</summary>
    UpperCenter,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Middle height, left.</summary>
    MiddleLeft,

    /// <summary>Centred both ways.</summary>
    MiddleCenter,

    /// <summary>Middle height, right.</summary>
    MiddleRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom, centred.</summary>
    LowerCenter,

    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>How a GUI label or button text is drawn.</summary>
public sealed class GuiStyle
{
    /// <summary>Text size in window pixels.</summary>
    public int FontSize { get; set; } = 20;
    /// <summary>Colour of the text.</summary>
    public Color32 TextColor { get; set; } = Color32.White;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>A dark outline that keeps text readable over the world.</summary>
    public bool Outline { get; set; } = true;
    /// <summary>Colour of the outline.</summary>
    public Color32 OutlineColor { get; set; } = new(0, 0, 0, 200);
    /// <summary>Background of a box or button (transparent for none).</summary>
    public Color32 Background { get; set; } = Color32.Clear;
    /// <summary>A picture stretched over the rectangle under the text (none by default).</summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>A copy to change without touching the style it came from.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>What a GUI command draws.</summary>
public enum GuiCommandKind : byte
{
    /// <summary>A picture stretched over the rectangle.</summary>
    Texture,

    /// <summary>Text in a style.</summary>
    Label,

    /// <summary>A background with optional text, in a style.</summary>
    Box,
}

/// <summary>One drawing call of the GUI pass, in window pixels with the origin top left.</summary>
public readonly struct GuiCommand
{
    /// <summary>A command as the GUI records it.</summary>
    public GuiCommand(GuiCommandKind kind, Rect rect, Texture? texture, string? text, GuiStyle? style, Color32 tint)
    {
        Kind = kind; Rect = rect; Texture = texture; Text = text; Style = style; Tint = tint;
    }

    /// <summary>What the command draws.</summary>
    public GuiCommandKind Kind { get; }
    /// <summary>Where, in window pixels.</summary>
    public Rect Rect { get; }
    /// <summary>The picture of a texture command.</summary>
    public Texture? Texture { get; }
    /// <summary>The text of a label or box.</summary>
    public string? Text { get; }
    /// <summary>The style of a label or box (null: the default one).</summary>
    public GuiStyle? Style { get; }
    /// <summary>Multiplied into the colours drawn.</summary>
    public Color32 Tint { get; }
}

/// <summary>
/// The immediate-mode GUI of the GUI pass: called from <see cref="Behaviour.OnGui"/>, it records
/// what to draw (the host draws it after the pass) and answers its buttons, each pressed once per
/// click (released inside the button it was pressed in). Coordinates are the window's real pixels.
/// </summary>
public sealed class Gui
{
    private readonly Runtime _runtime;
    private readonly List<GuiCommand> _commands = new();
    private Vector2 _pressAt = new(-1, -1);
    private bool _inPass;

    internal Gui(Runtime runtime) { _runtime = runtime; }

    /// <summary>The style of a label drawn without one: 20 pixels, white, top left, outlined.</summary>
    public static readonly GuiStyle DefaultLabel = new();
    /// <summary>The style of a box or button drawn without one: centred text on a dark translucent background.</summary>
    public static readonly GuiStyle DefaultButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color32(30, 30, 30, 200) };

    /// <summary>What the last (or current) pass drew.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Where the engine's overlays (an ad) begin in <see cref="Commands"/>: what comes before is the scene's, drawn under the UI's panels.</summary>
    public int OverlayStart { get; private set; }

    // the scene's hooks are done: what is drawn from here on covers the panels too
    internal void BeginOverlays() => OverlayStart = _commands.Count;

    /// <summary>The colour GUI textures are tinted with (white: as they are).</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Set while the engine draws a full-screen overlay (an ad): only its own buttons answer then.</summary>
    internal bool OverlayPass;

    /// <summary>Width of the window in pixels.</summary>
    public int ScreenWidth => _runtime.Screen.Width;
    /// <summary>Height of the window in pixels.</summary>
    public int ScreenHeight => _runtime.Screen.Height;

    internal void BeginPass()
    {
        _commands.Clear();
        OverlayStart = 0;
        _inPass = true;
        var input = _runtime.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) _pressAt = input.MousePosition;
    }

    internal void EndPass()
    {
        _inPass = false;
        if (!_runtime.Input.GetMouseButton(MouseButton.Left) && !_runtime.Input.GetMouseButtonUp(MouseButton.Left)) _pressAt = new(-1, -1);
    }

    /// <summary>Draw a texture stretched into a rectangle.</summary>
    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture == null) return;
        _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, texture, null, null, Color));
    }

    /// <summary>Draw text in a rectangle.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, null, text, style ?? DefaultLabel, Color));
    }

    /// <summary>Draw a box with optional text.</summary>
    public void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, null, text, style ?? DefaultButton, Color));
    }

    /// <summary>Buttons answer unless a modal overlay owns the pointer (see <see cref="UiSystem.Modal"/>).</summary>
    private bool Answers => OverlayPass || !_runtime.Ui.Modal;

    /// <summary>A button; true in the frame its click ends (pressed and released inside it).</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        Box(rect, text, style ?? DefaultButton);
        var input = _runtime.Input;
        return _inPass && Answers && input.GetMouseButtonUp(MouseButton.Left) && rect.Contains(_pressAt) && rect.Contains(input.MousePosition);
    }

    /// <summary>A button showing a picture; true on the frame it is clicked.</summary>
    public bool Button(Rect rect, Texture texture)
    {
        DrawTexture(rect, texture);
        var input = _runtime.Input;
        return _inPass && Answers && input.GetMouseButtonUp(MouseButton.Left) && rect.Contains(_pressAt) && rect.Contains(input.MousePosition);
    }
}
