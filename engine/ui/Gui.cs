using System.Numerics;

namespace Coil.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a GUI label or button text is drawn.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 20;
    public Color32 TextColor { get; set; } = Color32.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>A dark outline that keeps text readable over the world.</summary>
    public bool Outline { get; set; } = true;
    public Color32 OutlineColor { get; set; } = new(0, 0, 0, 200);
    /// <summary>Background of a box or button (transparent for none).</summary>
    public Color32 Background { get; set; } = Color32.Clear;
    public Texture? BackgroundTexture { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

public enum GuiCommandKind : byte { Texture, Label, Box }

/// <summary>One drawing call of the GUI pass, in window pixels with the origin top left.</summary>
public readonly struct GuiCommand
{
    public GuiCommand(GuiCommandKind kind, Rect rect, Texture? texture, string? text, GuiStyle? style, Color32 tint)
    {
        Kind = kind; Rect = rect; Texture = texture; Text = text; Style = style; Tint = tint;
    }

    public GuiCommandKind Kind { get; }
    public Rect Rect { get; }
    public Texture? Texture { get; }
    public string? Text { get; }
    public GuiStyle? Style { get; }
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

    public static readonly GuiStyle DefaultLabel = new();
    public static readonly GuiStyle DefaultButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color32(30, 30, 30, 200) };

    /// <summary>What the last (or current) pass drew.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The colour GUI textures are tinted with (white: as they are).</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Set while the engine draws a full-screen overlay (an ad): only its own buttons answer then.</summary>
    internal bool OverlayPass;

    public int ScreenWidth => _runtime.Screen.Width;
    public int ScreenHeight => _runtime.Screen.Height;

    internal void BeginPass()
    {
        _commands.Clear();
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

    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, null, text, style ?? DefaultLabel, Color));
    }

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

    public bool Button(Rect rect, Texture texture)
    {
        DrawTexture(rect, texture);
        var input = _runtime.Input;
        return _inPass && Answers && input.GetMouseButtonUp(MouseButton.Left) && rect.Contains(_pressAt) && rect.Contains(input.MousePosition);
    }
}
