using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The four snake skins as patterned textures. The texture wraps once around the body (x: from
/// the middle of the back at 0 round to the belly at 0.5 and back) and repeats along it (y).
/// Skin 0 forest python, 1 tiger, 2 coral, 3 royal. Cached for the run.
/// </summary>
public static class SnakeSkins
{
    public const int Count = 4;
    public const int Size = 128;

    private static readonly Texture?[] Cache = new Texture?[Count + 3];
    private static readonly object Gate = new();

    public static readonly string[] Names = { "Forest Python", "Tiger", "Coral", "Royal" };

    /// <summary>Skin 0 to 3 (other numbers are taken modulo 4).</summary>
    public static Texture Get(int skin)
    {
        skin = ((skin % Count) + Count) % Count;
        return Cached(skin, () => Make(skin));
    }

    /// <summary>The mate's own skin (a sand-and-umber python, distinct from the player's four).</summary>
    public static Texture Mate() => Cached(Count, () => Make(4));

    /// <summary>The child's skin: a light, spotted hatchling pattern.</summary>
    public static Texture Child() => Cached(Count + 1, () => Make(5));

    /// <summary>All four player skins, indexed by skin number (for the level controller and the shop).</summary>
    public static Texture[] All()
    {
        var all = new Texture[Count];
        for (int i = 0; i < Count; i++) all[i] = Get(i);
        return all;
    }

    private static Texture Cached(int slot, Func<Texture> make)
    {
        lock (Gate) return Cache[slot] ??= make();
    }

    internal static Texture Make(int kind)
    {
        var t = new Texture(kind < Count ? "Snake Skin " + kind : kind == 4 ? "Mate Skin" : "Child Skin", Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                t[x, y] = Pixel(kind, u, v);
            }
        t.MarkChanged();
        return t;
    }

    // distance from the middle of the back: 0 on the spine, 1 on the belly
    private static float Dorsal(float u) => MathF.Min(u, 1f - u) * 2f;

    private static Color32 Pixel(int kind, float u, float v)
    {
        float d = Dorsal(u);
        float scale = Scales(u, v);
        float grain = Noise.FractalTiled(u * 8f, v * 8f, 8, 40 + kind) - 0.5f;
        Color32 c;
        switch (kind)
        {
            case 0: // forest python: olive green, dark saddles, cream belly
            {
                var baseC = Color32.Lerp(new Color32(78, 128, 48), new Color32(132, 150, 70), d * 1.3f);
                float sx = d / 0.55f, sy = (Frac(v * 2f) - 0.5f) * 2f;
                float saddle = sx * sx + sy * sy * 1.6f;
                float flank = Sq((d - 0.62f) / 0.1f) + Sq((Frac(v * 2f + 0.5f) - 0.5f) / 0.18f);
                c = baseC;
                if (saddle < 1f) c = saddle > 0.7f ? new Color32(30, 26, 14) : new Color32(58, 46, 22);
                else if (flank < 1f) c = new Color32(40, 34, 18);
                if (d > 0.8f) c = Color32.Lerp(c, new Color32(222, 210, 160), (d - 0.8f) / 0.1f);
                break;
            }
            case 1: // tiger: golden with black bands that thin towards the belly
            {
                float band = MathF.Abs(Frac(v * 3f + 0.08f * MathF.Sin(u * 12.566f) + grain * 0.15f) - 0.5f);
                float width = 0.16f * (1f - d * 0.7f);
                c = Color32.Lerp(new Color32(232, 168, 38), new Color32(246, 214, 120), d);
                if (band < width && d < 0.85f) c = new Color32(24, 18, 10);
                if (d > 0.85f) c = new Color32(250, 236, 180);
                break;
            }
            case 2: // coral: red, black and yellow rings round the whole body
            {
                float r = Frac(v * 2f);
                c = r < 0.44f ? new Color32(200, 36, 30)
                    : r < 0.5f ? new Color32(250, 222, 70)
                    : r < 0.94f ? new Color32(18, 16, 18)
                    : new Color32(250, 222, 70);
                if (r < 0.44f && Noise.Tiled(u * 32f, v * 32f, 32, 9) > 0.72f) c = new Color32(40, 10, 10); // black speckles in the red
                if (d > 0.9f) c = c.Scale(0.8f);
                break;
            }
            case 3: // royal: indigo with a gold zigzag chain along the back, silver belly
            {
                float zig = MathF.Abs(Frac(v * 3f) - 0.5f) * 2f; // 0..1 triangle wave
                float line = MathF.Abs(d - (0.05f + zig * 0.32f));
                c = Color32.Lerp(new Color32(34, 40, 120), new Color32(62, 70, 170), d);
                if (line < 0.07f) c = line < 0.035f ? new Color32(250, 205, 60) : new Color32(200, 150, 40);
                if (d < 0.05f) c = new Color32(250, 205, 60);
                if (d > 0.82f) c = Color32.Lerp(c, new Color32(196, 206, 226), (d - 0.82f) / 0.08f);
                break;
            }
            case 4: // mate: sand with umber blotches
            {
                float blot = Noise.FractalTiled(u * 4f, v * 4f, 4, 77);
                c = Color32.Lerp(new Color32(190, 150, 96), new Color32(226, 200, 150), d);
                if (blot > 0.58f && d < 0.8f) c = new Color32(110, 70, 40);
                if (blot > 0.68f && d < 0.8f) c = new Color32(70, 42, 24);
                break;
            }
            default: // child: pale green with small dark spots
            {
                float spot = Noise.Tiled(u * 16f, v * 16f, 16, 5);
                c = Color32.Lerp(new Color32(150, 196, 110), new Color32(210, 226, 170), d);
                if (spot > 0.78f && d < 0.75f) c = new Color32(60, 80, 40);
                break;
            }
        }
        float k = 0.82f + 0.28f * scale + grain * 0.12f;
        return c.Scale(k);
    }

    // a staggered grid of scales: bright in the middle of each scale, dark at its rim
    private static float Scales(float u, float v)
    {
        const int across = 24, along = 12;
        float gy = v * along;
        int row = (int)MathF.Floor(gy);
        float gx = u * across + (row % 2 == 0 ? 0f : 0.5f);
        float fx = Frac(gx) - 0.5f, fy = Frac(gy) - 0.5f;
        float r = MathF.Sqrt(fx * fx * 1.2f + fy * fy) * 2f;
        return 1f - MathX.Clamp01(r * r);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Sq(float x) => x * x;
}
