using System.Numerics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Engine;

public sealed partial class RaylibRenderer
{
    private RC.Font _font;
    private bool _ownFont;
    private const int FontBaseSize = 48;

    // printable ASCII and the middle dot that joins a button's name to its key ("BITE · F")
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Append(0xB7).ToArray();

    // A clean sans-serif face when the desktop has one; raylib's own pixel font otherwise.
    private static readonly string[] FontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    };

    private void LoadFont()
    {
        foreach (var f in FontFiles)
        {
            if (!File.Exists(f)) continue;
            var font = R.LoadFontEx(f, FontBaseSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            R.SetTextureFilter(font.Texture, RC.TextureFilter.Bilinear);
            _font = font;
            _ownFont = true;
            return;
        }
        _font = R.GetFontDefault();
    }

    private void UnloadFont()
    {
        if (_ownFont) R.UnloadFont(_font);
        _ownFont = false;
    }

    // the retained UI's panels wait for the GUI pass: they cover what the scene's hooks draw
    private bool _panelsPending;

    /// <summary>
    /// The retained UI under the panels, back to front, in window pixels (laid out for 1280x720 and
    /// scaled); the panels follow the scene's GUI commands in <see cref="DrawGui"/>, which makes
    /// all these draws at once.
    /// </summary>
    public void DrawUi(Runtime runtime)
    {
        var ui = runtime.Ui;
        AddElements(ui.Elements, 0, ui.PanelStart, ui.Scale);
        _panelsPending = true;
    }

    private void AddElements(IReadOnlyList<UiElement> elements, int from, int to, float scale)
    {
        for (int n = from; n < to; n++)
        {
            var e = elements[n];
            if (!e.IsActiveAndEnabled) continue;
            var rect = e.ScreenRect;
            switch (e)
            {
                case UiButton b:
                    var tint = b.Color;
                    if (!b.Interactable) tint = new Color32((byte)(tint.R * 0.6f), (byte)(tint.G * 0.6f), (byte)(tint.B * 0.6f), (byte)(tint.A * 0.6f));
                    else if (b.IsPressed)
                    {
                        // pressed: darker and pushed in a little
                        tint = tint.Scale(0.72f);
                        float inset = MathF.Min(rect.Width, rect.Height) * 0.04f;
                        rect = new Rect(rect.X + inset, rect.Y + inset, rect.Width - 2f * inset, rect.Height - 2f * inset);
                    }
                    else if (b.IsHovered) tint = Color32.Lerp(tint, new Color32(255, 255, 255, tint.A), 0.22f);
                    AddImage(b, rect, tint);
                    if (b.Label.Length > 0)
                        AddText(b.Label, rect, b.LabelSize * scale, b.LabelColor, TextAnchor.MiddleCenter, true, new Color32(0, 0, 0, 170));
                    break;
                case UiImage i:
                    AddImage(i, rect, i.Color);
                    break;
                case UiText t:
                    if (t.Text.Length > 0) AddText(t.Text, rect, t.FontSize * scale, t.Color, t.Alignment, t.Outline, new Color32(0, 0, 0, 190));
                    break;
            }
        }
    }

    /// <summary>What the GUI pass recorded, in window pixels: the scene's commands, the retained UI's panels over them, then the engine's overlays.</summary>
    public void DrawGui(Runtime runtime)
    {
        var gui = runtime.Gui;
        var commands = gui.Commands;
        int overlays = Math.Min(gui.OverlayStart, commands.Count);
        AddCommands(commands, 0, overlays);
        if (_panelsPending)
        {
            _panelsPending = false;
            var ui = runtime.Ui;
            var elements = ui.Elements;
            AddElements(elements, ui.PanelStart, elements.Count, ui.Scale);
        }
        AddCommands(commands, overlays, commands.Count);
        long p0 = runtime.Profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        PresentUi(runtime.Screen.Width, runtime.Screen.Height);
        runtime.Profiler?.AddPhase(UiCompositePhase, System.Diagnostics.Stopwatch.GetTimestamp() - p0);
    }

    private void AddCommands(IReadOnlyList<GuiCommand> commands, int from, int to)
    {
        for (int n = from; n < to; n++)
        {
            var c = commands[n];
            switch (c.Kind)
            {
                case GuiCommandKind.Texture:
                    if (c.Texture != null) AddTexture(c.Texture, c.Rect, c.Tint, 0f, 0f, 1f, 1f);
                    break;
                case GuiCommandKind.Label:
                {
                    var st = c.Style ?? Gui.DefaultLabel;
                    AddBackground(st, c.Rect);
                    if (!string.IsNullOrEmpty(c.Text)) AddText(c.Text, c.Rect, st.FontSize, Multiply(st.TextColor, c.Tint), st.Alignment, st.Outline, st.OutlineColor);
                    break;
                }
                case GuiCommandKind.Box:
                {
                    var st = c.Style ?? Gui.DefaultButton;
                    AddBackground(st, c.Rect);
                    if (!string.IsNullOrEmpty(c.Text)) AddText(c.Text, c.Rect, st.FontSize, Multiply(st.TextColor, c.Tint), st.Alignment, st.Outline, st.OutlineColor);
                    break;
                }
            }
        }
    }

    private void AddBackground(GuiStyle st, Rect r)
    {
        if (st.BackgroundTexture != null) AddTexture(st.BackgroundTexture, r, Color32.White, 0f, 0f, 1f, 1f);
        else if (st.Background.A > 0) AddRect(r, st.Background);
    }

    private void AddImage(UiImage img, Rect r, Color32 tint)
    {
        if (tint.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        if (!img.Filled || img.DrawnFill >= 1f)
        {
            AddPart(img.Texture, r, tint, 0f, 0f, 1f, 1f);
            return;
        }
        float f = img.DrawnFill;
        if (f <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                AddPart(img.Texture, new Rect(r.X, r.Y, r.Width * f, r.Height), tint, 0f, 0f, f, 1f);
                break;
            case FillMethod.Vertical:
                AddPart(img.Texture, new Rect(r.X, r.Y + r.Height * (1f - f), r.Width, r.Height * f), tint, 0f, 1f - f, 1f, 1f);
                break;
            default:
                Add(new UiDraw { Op = UiOp.Radial, Rect = r, Texture = img.Texture, Version = img.Texture?.Version ?? 0, Tint = tint, U0 = f, Clockwise = img.Clockwise }, r);
                break;
        }
    }

    private void AddPart(Texture? tex, Rect r, Color32 tint, float u0, float v0, float u1, float v1)
    {
        if (tex == null) AddRect(r, tint);
        else AddTexture(tex, r, tint, u0, v0, u1, v1);
    }

    private void AddRect(Rect r, Color32 color) => Add(new UiDraw { Op = UiOp.Rect, Rect = r, Tint = color }, r);

    private void AddTexture(Texture tex, Rect r, Color32 tint, float u0, float v0, float u1, float v1) =>
        Add(new UiDraw { Op = UiOp.Texture, Rect = r, Texture = tex, Version = tex.Version, Tint = tint, U0 = u0, V0 = v0, U1 = u1, V1 = v1 }, r);

    /// <summary>Make one kept draw, as it was asked for.</summary>
    private void Make(in UiDraw d)
    {
        switch (d.Op)
        {
            case UiOp.Rect:
                R.DrawRectangleRec(new RC.Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height), ToRl(d.Tint));
                break;
            case UiOp.Texture:
                DrawTextureRect(d.Texture!, d.Rect, d.Tint, d.U0, d.V0, d.U1, d.V1);
                break;
            case UiOp.Radial:
                DrawRadial(d.Texture, d.Rect, d.Tint, d.U0, d.Clockwise);
                break;
            case UiOp.Text:
                DrawTextAt(d.Text!, d.TextPosition, d.Size, d.Tint, d.Outline ? d.OutlineColor : Color32.Clear);
                break;
        }
    }

    /// <summary>Draw the part (u0,v0)-(u1,v1) of a texture (v from the top) stretched into a rectangle.</summary>
    private void DrawTextureRect(Texture tex, Rect r, Color32 tint, float u0, float v0, float u1, float v1)
    {
        var t = TextureOf(tex);
        float w = t.Width, h = t.Height;
        RC.Rectangle src;
        if (tex.Target != null) src = new RC.Rectangle(u0 * w, (1f - v0) * h, (u1 - u0) * w, -(v1 - v0) * h); // render targets are upside down
        else src = new RC.Rectangle(u0 * w, v0 * h, (u1 - u0) * w, (v1 - v0) * h);
        R.DrawTexturePro(t, src, new RC.Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>A radial fill: the part of the rectangle swept from the top by <paramref name="amount"/> of a full turn.</summary>
    private void DrawRadial(Texture? tex, Rect r, Color32 tint, float amount, bool clockwise)
    {
        uint id = tex != null ? TextureOf(tex).Id : _white.Id;
        bool flipV = tex?.Target != null;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        float total = amount * MathF.Tau;

        Vector2 Edge(float a)
        {
            float dx = MathF.Sin(a) * (clockwise ? 1f : -1f), dy = -MathF.Cos(a);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new Vector2(c.X + dx * t, c.Y + dy * t);
        }
        void Vertex(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            Rl.TexCoord2f(u, flipV ? 1f - v : v);
            Rl.Vertex2f(p.X, p.Y);
        }

        Rl.SetTexture(id);
        Rl.Begin((int)RC.DrawMode.Quads);
        Rl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(total * i / steps);
            Vertex(c); Vertex(prev); Vertex(next); Vertex(next);
            prev = next;
        }
        Rl.End();
        Rl.SetTexture(0);
    }

    /// <summary>A text drawn lately: its UTF-8 copy (so that drawing it allocates nothing per frame) and the size it measured at the last text size asked for.</summary>
    private sealed class TextInfo
    {
        public required byte[] Utf8;
        public float MeasuredAt = float.NaN;
        public Vector2 Measured;
    }

    private readonly Dictionary<string, TextInfo> _texts = new(StringComparer.Ordinal);

    /// <summary>Measure texts again on every draw instead of keeping their last measure (off by default; on is a test's reference).</summary>
    internal bool MeasureEveryText { get; set; }

    private TextInfo InfoOf(string text)
    {
        if (_texts.TryGetValue(text, out var info)) return info;
        if (_texts.Count > 1024) _texts.Clear();
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        info = new TextInfo { Utf8 = bytes };
        _texts[text] = info;
        return info;
    }

    private byte[] Utf8(string text) => InfoOf(text).Utf8;

    /// <summary>Keep a text laid out in a rectangle: where it starts and which pixels it may touch are worked out now.</summary>
    private unsafe void AddText(string text, Rect r, float size, Color32 color, TextAnchor align, bool outline, Color32 outlineColor)
    {
        if (size < 1f || color.A == 0) return;
        // the font never changes, so a text measures the same at the same size
        var info = InfoOf(text);
        if (info.MeasuredAt != size || MeasureEveryText)
        {
            float spacing = size / 24f;
            fixed (byte* utf8 = info.Utf8) info.Measured = R.MeasureTextEx(_font, (sbyte*)utf8, size, spacing);
            info.MeasuredAt = size;
        }
        var measured = info.Measured;
        int col = (int)align % 3, row = (int)align / 3;
        float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - measured.X) * 0.5f : r.XMax - measured.X;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - measured.Y) * 0.5f : r.YMax - measured.Y;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        bool outlined = outline && outlineColor.A > 0;
        // the glyphs' quads reach past the measured box by the atlas padding, the outline by its offset
        float reach = (_font.GlyphPadding + 2f) * size / Math.Max(1, _font.BaseSize) + (outlined ? OutlineOffset(size) : 0f) + 2f;
        var touched = new Rect(pos.X - reach, pos.Y - reach, measured.X + 2f * reach, measured.Y + 2f * reach);
        Add(new UiDraw { Op = UiOp.Text, Rect = r, Text = text, Size = size, Tint = color, Outline = outlined, OutlineColor = outlineColor, TextPosition = pos }, touched);
    }

    private static float OutlineOffset(float size) => MathF.Max(1f, MathF.Round(size / 18f));

    private unsafe void DrawTextAt(string text, Vector2 pos, float size, Color32 color, Color32 outlineColor)
    {
        float spacing = size / 24f;
        fixed (byte* utf8 = Utf8(text))
        {
            var t = (sbyte*)utf8;
            if (outlineColor.A > 0)
            {
                float o = OutlineOffset(size);
                var oc = ToRl(outlineColor.WithAlpha((byte)(outlineColor.A * color.A / 255)));
                // four diagonal copies make the outline: half the cost of eight, and it reads the same
                for (int dx = -1; dx <= 1; dx += 2)
                    for (int dy = -1; dy <= 1; dy += 2)
                        R.DrawTextEx(_font, t, pos + new Vector2(dx * o, dy * o), size, spacing, oc);
            }
            R.DrawTextEx(_font, t, pos, size, spacing, ToRl(color));
        }
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RC.Color ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
}
