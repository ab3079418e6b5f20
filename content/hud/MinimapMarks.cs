using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// On the minimap camera: a dot for every living level creature in the map's view, green for prey
/// and red for hostile animals, and the den's mark, held at the map's edge when the den is out of
/// view so that the way home always shows. Drawn in the GUI pass, over the map's frame.
/// </summary>
public sealed class MinimapMarks : Behaviour
{
    public const float DotSize = 9f, DenSize = 14f;

    /// <summary>The level creatures; switched off or dead ones are not drawn.</summary>
    public IReadOnlyList<SceneObject> Creatures { get; set; } = Array.Empty<SceneObject>();

    /// <summary>Which of <see cref="Creatures"/> (by index) are hostile.</summary>
    public IReadOnlyList<bool> Hostile { get; set; } = Array.Empty<bool>();

    /// <summary>The herd that roams the world after the last level, if any: its animals get dots too.</summary>
    public RoamingWildlife? Roaming { get; set; }

    /// <summary>Where the den is, if the map shows one.</summary>
    public Vector3? Den { get; set; }

    public static Texture PreyDot => _prey ??= OnScreenArt.Disc("minimap/prey", 20, new Color32(140, 230, 90), new Color32(20, 50, 10), 0.18f);
    public static Texture HostileDot => _hostile ??= OnScreenArt.Disc("minimap/hostile", 20, new Color32(235, 55, 40), new Color32(60, 10, 5), 0.18f);
    public static Texture DenMark => _den ??= MakeDen();

    private static Texture? _prey, _hostile, _den;

    protected override void OnGui()
    {
        var cam = Object.Get<Camera>();
        if (cam == null || !cam.Enabled) return;
        var gui = Runtime.Gui;
        float h = gui.ScreenHeight;
        var view = cam.PixelRect;
        // the view in GUI pixels (from the top)
        var frame = new Rect(view.X, h - view.Y - view.Height, view.Width, view.Height);
        for (int i = 0; i < Creatures.Count; i++) Dot(gui, cam, frame, h, Creatures[i], i < Hostile.Count && Hostile[i]);
        if (Roaming is { IsAlive: true } herd)
        {
            var animals = herd.Animals;
            for (int i = 0; i < animals.Length && i < herd.Herd.Length; i++) Dot(gui, cam, frame, h, animals[i], CreatureKind.Of(herd.Herd[i]).Hostile);
        }
        if (Den is Vector3 den)
        {
            var at = Clamp(frame, OnMap(cam, den, h), DenSize * 0.5f + 2f);
            gui.DrawTexture(new Rect(at.X - DenSize * 0.5f, at.Y - DenSize * 0.5f, DenSize, DenSize), DenMark);
        }
    }

    private static void Dot(Gui gui, Camera cam, Rect frame, float screenHeight, SceneObject? c, bool hostile)
    {
        if (c == null || !c.IsAlive || !c.ActiveInHierarchy) return;
        var at = OnMap(cam, c.Transform.Position, screenHeight);
        if (!Inside(frame, at, DotSize * 0.5f)) return;
        gui.DrawTexture(new Rect(at.X - DotSize * 0.5f, at.Y - DotSize * 0.5f, DotSize, DotSize), hostile ? HostileDot : PreyDot);
    }

    private static Vector2 OnMap(Camera cam, Vector3 world, float screenHeight)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    private static bool Inside(Rect r, Vector2 p, float margin) =>
        p.X >= r.X + margin && p.X <= r.XMax - margin && p.Y >= r.Y + margin && p.Y <= r.YMax - margin;

    private static Vector2 Clamp(Rect r, Vector2 p, float margin) =>
        new(MathX.Clamp(p.X, r.X + margin, r.XMax - margin), MathX.Clamp(p.Y, r.Y + margin, r.YMax - margin));

    // a little house: a roof over a square with a dark door, on a pale rim
    private static Texture MakeDen()
    {
        const int n = 28;
        var t = new Texture("minimap/den", n, n) { Repeat = false };
        var rim = new Color32(250, 240, 210);
        var wall = new Color32(176, 112, 58);
        var door = new Color32(50, 30, 16);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // rows run from the top
                int dx = Math.Abs(x - n / 2);
                bool roof = y >= 2 && y < 13 && dx <= y - 1;
                bool body = y >= 12 && y < n - 2 && x >= 5 && x < n - 5;
                bool roofIn = y >= 4 && y < 12 && dx <= y - 4;
                bool bodyIn = y >= 14 && y < n - 4 && x >= 7 && x < n - 7;
                bool doorway = y >= n - 12 && y < n - 4 && dx <= 2;
                var c = Color32.Clear;
                if (roof || body) c = rim;
                if (roofIn || bodyIn) c = wall;
                if (doorway && bodyIn) c = door;
                t[x, y] = c;
            }
        return t;
    }
}
