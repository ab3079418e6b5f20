using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The pictures of the snake's status display, drawn in code at the size they are shown (one
/// texture pixel per window pixel at the default layout): the frame with the snake's portrait (its
/// head wears the player's skin), the level badge, the troughs of the three bars and their icons, and the three bar fills.
/// </summary>
public static class HudPictures
{
    public const int FrameWidth = 310, FrameHeight = 115;

    // where the frame's parts lie, in frame pixels; the bars sit in the troughs at the default layout
    // (frame at (20, 20), health bar at (152, 48), mana bar at (152, 71), experience bar at (152, 94))
    internal static readonly Vector2 Portrait = new(62f, 51f);
    internal const float PortraitRadius = 44f;
    internal static readonly Vector2 Badge = new(29f, 91f);
    internal const float BadgeRadius = 23f;

    public static readonly Color32 Gold = UiKit.AccentColor;
    public static readonly Color32 HealthTop = new(250, 96, 84), HealthBottom = new(166, 22, 30);
    public static readonly Color32 ManaTop = new(110, 214, 246), ManaBottom = new(22, 104, 176);
    public static readonly Color32 ExpTop = new(255, 236, 130), ExpBottom = new(212, 150, 28);

    private static Texture? _hp, _mp, _exp;
    private static readonly Texture?[] Frames = new Texture?[SnakeSkins.Count];
    private static readonly object Gate = new();

    /// <summary>The frame with the portrait in skin 0.</summary>
    public static Texture Frame => FrameFor(0);

    /// <summary>The frame whose portrait wears skin <paramref name="skin"/> (0 to 3; other numbers wear skin 0, as the snake does).</summary>
    public static Texture FrameFor(int skin)
    {
        if (skin < 0 || skin >= SnakeSkins.Count) skin = 0;
        lock (Gate) return Frames[skin] ??= MakeFrame(skin);
    }
    public static Texture HealthBar => _hp ??= Bar("hud/health", 19, HealthTop, HealthBottom);
    public static Texture ManaBar => _mp ??= Bar("hud/mana", 19, ManaTop, ManaBottom);
    public static Texture ExpBar => _exp ??= Bar("hud/exp", 8, ExpTop, ExpBottom);

    /// <summary>A bar fill: a vertical gradient with a light line near its top, stretched to any width.</summary>
    public static Texture Bar(string name, int height, Color32 top, Color32 bottom)
    {
        const int w = 8;
        var t = new Texture(name, w, height) { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            float k = height == 1 ? 0f : y / (height - 1f);
            var c = Color32.Lerp(top, bottom, k);
            if (y == 1 && height > 4) c = Color32.Lerp(c, Color32.White, 0.45f);
            if (y == height - 1) c = c.Scale(0.7f);
            for (int x = 0; x < w; x++) t[x, y] = c;
        }
        return t;
    }

    private static Texture MakeFrame(int skin)
    {
        var c = new Canvas(FrameWidth, FrameHeight);
        // the plate behind the bars
        c.RoundRect(new Vector2(92, 15), new Vector2(307, 93), 11f, new Color32(0, 0, 0, 90), 0f, default, blur: 3f);
        c.RoundRect(new Vector2(90, 13), new Vector2(305, 91), 10f, new Color32(16, 26, 20, 205), 2f, Gold.WithAlpha(235));
        // the troughs, one pixel larger than a full bar
        c.RoundRect(new Vector2(131, 27), new Vector2(293, 48), 4f, new Color32(0, 0, 0, 175), 1f, new Color32(255, 255, 255, 45));
        c.RoundRect(new Vector2(131, 50), new Vector2(278, 71), 4f, new Color32(0, 0, 0, 175), 1f, new Color32(255, 255, 255, 45));
        c.RoundRect(new Vector2(131, 73), new Vector2(293, 83), 3f, new Color32(0, 0, 0, 175), 1f, new Color32(255, 255, 255, 45));
        // icons: a heart for health, a drop for stamina, a star for experience
        c.Shape(new Vector2(120.5f, 37.5f), 10f, p => Heart((p - new Vector2(120.5f, 37.5f)) / 6.2f), HealthTop, outline: new Color32(60, 0, 0, 200));
        c.Shape(new Vector2(120.5f, 61f), 10f, p => Drop((p - new Vector2(120.5f, 61f)) / 7f), ManaTop, outline: new Color32(0, 30, 60, 200));
        c.Shape(new Vector2(120.5f, 78f), 10f, p => Star((p - new Vector2(120.5f, 78f)) / 6f), ExpTop, outline: new Color32(70, 45, 0, 200));
        // the portrait: the snake's head seen from above, in a gold ring
        c.Disc(Portrait + new Vector2(1.5f, 2.5f), PortraitRadius + 1f, new Color32(0, 0, 0, 100), 0f, default, blur: 3f);
        c.Disc(Portrait, PortraitRadius, new Color32(26, 50, 34), 3.5f, Gold);
        c.Shape(Portrait, PortraitRadius, p => Vector2.Distance(p, Portrait) < PortraitRadius - 4f, p =>
        {
            float k = MathX.Clamp01(Vector2.Distance(p, Portrait - new Vector2(10, 14)) / (PortraitRadius * 1.4f));
            return Color32.Lerp(new Color32(92, 140, 86), new Color32(22, 44, 30), k);
        });
        SnakeHead(c, SnakeSkins.Get(skin));
        // the level badge over the portrait's lower left
        c.Disc(Badge + new Vector2(1f, 2f), BadgeRadius, new Color32(0, 0, 0, 110), 0f, default, blur: 2.5f);
        c.Disc(Badge, BadgeRadius, new Color32(120, 28, 22), 3f, Gold);
        c.Shape(Badge, BadgeRadius, p => Vector2.Distance(p, Badge) < BadgeRadius - 5f, p =>
        {
            float k = MathX.Clamp01((p.Y - (Badge.Y - BadgeRadius)) / (2f * BadgeRadius));
            return Color32.Lerp(new Color32(190, 60, 44), new Color32(96, 16, 14), k);
        });
        return c.ToTexture("hud/frame " + skin);
    }

    private static void SnakeHead(Canvas c, Texture skin)
    {
        var o = Portrait + new Vector2(2f, 6f);
        // the head: broad at the jaws, rounded at the snout
        Func<Vector2, bool> head = p =>
        {
            var q = p - o;
            float halfWidth = q.Y <= 4f
                ? 18f * MathF.Sqrt(MathX.Clamp01(1f - (q.Y - 4f) * (q.Y - 4f) / (34f * 34f)))
                : MathX.Lerp(18f, 9.5f, MathX.Clamp01((q.Y - 4f) / 10f));
            return q.Y > -30f && q.Y < 16f && MathF.Abs(q.X) < halfWidth;
        };
        c.Shape(Portrait, PortraitRadius, head, p => Skin(skin, p, o, 18f, 1f), outline: new Color32(14, 30, 10, 230));
        // the neck, over the back of the head so that the two join without a seam
        c.Shape(Portrait, PortraitRadius, p => MathF.Abs(p.X - o.X - 3f * MathF.Sin((p.Y - o.Y) / 9f)) < 9.5f && p.Y > o.Y + 11f && Vector2.Distance(p, Portrait) < PortraitRadius - 4f,
            p => Skin(skin, p, o, 9.5f, 0.8f));
        // nostrils near the snout
        foreach (float side in new[] { -1f, 1f })
            c.Disc(o + new Vector2(side * 4f, -24f), 1.3f, new Color32(20, 36, 14), 0f, default);
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = o + new Vector2(side * 11.5f, -9f);
            c.Disc(eye, 4.6f, new Color32(250, 206, 40), 1f, new Color32(20, 20, 0));
            c.Shape(eye, 6f, p => MathF.Abs(p.X - eye.X) < 1.1f && MathF.Abs(p.Y - eye.Y) < 3.6f, new Color32(10, 10, 10));
        }
        // the forked tongue
        var tip = o + new Vector2(0f, -30f);
        c.Shape(tip, 14f, p => Segment(p, tip, tip + new Vector2(0, -7f)) < 1.1f
                     || Segment(p, tip + new Vector2(0, -7f), tip + new Vector2(-3.5f, -11f)) < 1f
                     || Segment(p, tip + new Vector2(0, -7f), tip + new Vector2(3.5f, -11f)) < 1f,
            new Color32(214, 40, 50));
    }

    /// <summary>
    /// The skin seen from above at <paramref name="p"/>: across the head the back's half of the
    /// texture (around the spine), along it the texture's length, with the scales' edges over it and
    /// a little shade towards the sides.
    /// </summary>
    private static Color32 Skin(Texture skin, Vector2 p, Vector2 origin, float halfWidth, float light)
    {
        var q = p - origin;
        float u = q.X / halfWidth * 0.25f; // the middle of the back is x 0 of the skin, the sides a quarter round
        float v = q.Y / 44f;
        int x = (int)MathF.Floor((u - MathF.Floor(u)) * skin.Width) % skin.Width;
        int y = (int)MathF.Floor((v - MathF.Floor(v)) * skin.Height) % skin.Height;
        var c = skin[x, y];
        float side = MathX.Clamp01(MathF.Abs(q.X) / halfWidth);
        var scaled = Scales(p, c, c.Scale(0.62f));
        return scaled.Scale(light * (1f - 0.3f * side * side));
    }

    private static Color32 Scales(Vector2 p, Color32 light, Color32 dark)
    {
        // a diamond pattern of scales
        float u = (p.X + p.Y) / 5f, v = (p.X - p.Y) / 5f;
        float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
        float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv));
        return Color32.Lerp(dark, light, MathX.Clamp01(edge * 5f));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool Heart(Vector2 q)
    {
        float x = q.X, y = -q.Y + 0.2f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    private static bool Drop(Vector2 q)
    {
        // a circle below with a point on top
        if (q.Y > -0.1f) return q.X * q.X + (q.Y - 0.25f) * (q.Y - 0.25f) < 0.55f;
        return q.Y > -1.1f && MathF.Abs(q.X) < 0.74f * (q.Y + 1.1f);
    }

    private static bool Star(Vector2 q)
    {
        // five points, the first straight up; the edge runs in straight lines between points and notches
        const float sector = MathF.PI * 2f / 5f;
        float a = MathF.Atan2(q.X, -q.Y);
        float t = ((a % sector) + sector) % sector / sector; // 0 and 1 at points, 0.5 at a notch
        float k = MathF.Abs(t - 0.5f) * 2f;                 // 1 at points, 0 at notches
        return q.Length() < MathX.Lerp(0.45f, 1.05f, k * k);
    }

    /// <summary>A small painter: shapes are sampled 4 x 4 times per pixel and laid over each other.</summary>
    private sealed class Canvas
    {
        private readonly int _w, _h;
        private readonly Vector4[] _px;

        public Canvas(int w, int h) { _w = w; _h = h; _px = new Vector4[w * h]; }

        /// <summary>A shape that lies within <paramref name="reach"/> pixels of <paramref name="centre"/>.</summary>
        public void Shape(Vector2 centre, float reach, Func<Vector2, bool> inside, Color32 color, Color32 outline = default) =>
            Shape(centre, reach, inside, _ => color, outline);

        public void Shape(Vector2 centre, float reach, Func<Vector2, bool> inside, Func<Vector2, Color32> color, Color32 outline = default)
        {
            int x0 = Math.Max(0, (int)(centre.X - reach - 2f)), x1 = Math.Min(_w - 1, (int)(centre.X + reach + 2f));
            int y0 = Math.Max(0, (int)(centre.Y - reach - 2f)), y1 = Math.Min(_h - 1, (int)(centre.Y + reach + 2f));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int hits = 0, near = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                            if (inside(p)) hits++;
                            else if (outline.A > 0 && (inside(p + new Vector2(1.2f, 0)) || inside(p - new Vector2(1.2f, 0))
                                                       || inside(p + new Vector2(0, 1.2f)) || inside(p - new Vector2(0, 1.2f)))) near++;
                        }
                    var middle = new Vector2(x + 0.5f, y + 0.5f);
                    if (near > 0) Over(x, y, outline, near / 16f);
                    if (hits > 0) Over(x, y, color(middle), hits / 16f);
                }
        }

        public void Disc(Vector2 centre, float radius, Color32 fill, float rim, Color32 rimColor, float blur = 0f) =>
            Sdf(p => Vector2.Distance(p, centre) - radius, fill, rim, rimColor, blur);

        public void RoundRect(Vector2 min, Vector2 max, float corner, Color32 fill, float rim, Color32 rimColor, float blur = 0f)
        {
            var c = (min + max) / 2f;
            var half = (max - min) / 2f - new Vector2(corner);
            Sdf(p =>
            {
                var q = Vector2.Abs(p - c) - half;
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
            }, fill, rim, rimColor, blur);
        }

        // a shape given by its signed distance: a rim of that width inside the edge, soft over one pixel (or blurred)
        private void Sdf(Func<Vector2, float> distance, Color32 fill, float rim, Color32 rimColor, float blur)
        {
            float soft = MathF.Max(1f, blur);
            for (int y = 0; y < _h; y++)
                for (int x = 0; x < _w; x++)
                {
                    float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                    float cover = MathX.Clamp01(0.5f - d / soft);
                    if (cover <= 0f) continue;
                    var col = rim > 0f && d > -rim ? rimColor : fill;
                    if (rim > 0f && d <= -rim && d > -rim - 1f)
                        col = Color32.Lerp(rimColor, fill, MathX.Clamp01(-rim - d));
                    Over(x, y, col, cover);
                }
        }

        private void Over(int x, int y, Color32 c, float cover)
        {
            ref var d = ref _px[y * _w + x];
            float a = c.A / 255f * cover;
            float outA = a + d.W * (1f - a);
            if (outA <= 0f) return;
            var src = new Vector3(c.R, c.G, c.B) / 255f;
            var dst = new Vector3(d.X, d.Y, d.Z);
            var rgb = (src * a + dst * d.W * (1f - a)) / outA;
            d = new Vector4(rgb, outA);
        }

        public Texture ToTexture(string name)
        {
            var t = new Texture(name, _w, _h) { Repeat = false };
            for (int i = 0; i < _px.Length; i++)
            {
                var p = _px[i];
                t.Pixels[i] = Color32.FromFloats(p.X, p.Y, p.Z, p.W);
            }
            return t;
        }
    }
}
