using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Shared materials and detail textures of the models, one instance per name for the run, so
/// that every deer draws with the same materials (a renderer copies one only when it is painted).
/// </summary>
public static class Palette
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>A lit material of this colour over the given detail texture (fur by default).</summary>
    public static Material Get(string name, Color32 color, Texture? texture = null)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue(name, out var m))
            {
                m = new Material(name, color, texture);
                Materials[name] = m;
            }
            return m;
        }
    }

    public static Material Fur(string name, Color32 color) => Get(name, color, FurTexture());
    public static Material Plain(string name, Color32 color) => Get(name, color, WhiteTexture());

    public static Texture WhiteTexture() => Tex("white", () => Texture.Solid("White", Color32.White));

    /// <summary>Light grey fur streaks, tinted by the material's colour.</summary>
    public static Texture FurTexture() => Tex("fur", () =>
    {
        const int n = 64;
        var t = new Texture("Fur", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float streak = Noise.FractalTiled(x / 4f, y / 16f, 16, 11, 3);
                float fine = Noise.Hash(x, y, 12);
                byte g = (byte)Math.Clamp(190 + streak * 70 + fine * 20 - 20, 0, 255);
                t[x, y] = new Color32(g, g, g);
            }
        t.MarkChanged();
        return t;
    });

    /// <summary>Rough grey-brown stone.</summary>
    public static Texture StoneTexture() => Tex("stone", () =>
    {
        const int n = 64;
        var t = new Texture("Stone", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = Noise.FractalTiled(x / 8f, y / 8f, 8, 21, 3);
                float crack = MathF.Abs(Noise.Tiled(x / 6f, y / 6f, 11, 22) - 0.5f) < 0.03f ? 0.7f : 1f;
                byte g = (byte)Math.Clamp((150 + a * 105) * crack, 0, 255);
                t[x, y] = new Color32(g, g, (byte)(g * 0.95f));
            }
        t.MarkChanged();
        return t;
    });

    /// <summary>Bark: vertical dark furrows.</summary>
    public static Texture BarkTexture() => Tex("bark", () =>
    {
        const int n = 32;
        var t = new Texture("Bark", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float f = Noise.FractalTiled(x / 2f, y / 8f, 16, 31, 2);
                byte g = (byte)Math.Clamp(140 + f * 115, 0, 255);
                t[x, y] = new Color32(g, g, g);
            }
        t.MarkChanged();
        return t;
    });

    /// <summary>Leaf clumps: light and dark green-grey dapples, tinted by the material.</summary>
    public static Texture LeafTexture() => Tex("leaf", () =>
    {
        const int n = 64;
        var t = new Texture("Leaves", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = Noise.FractalTiled(x / 4f, y / 4f, 16, 41, 3);
                byte g = (byte)Math.Clamp(120 + a * 150, 0, 255);
                t[x, y] = new Color32(g, g, g);
            }
        t.MarkChanged();
        return t;
    });

    /// <summary>How a swatch of an atlas is textured.</summary>
    public enum Pattern { Fur, Smooth, Scales, Bristle }

    /// <summary>One colour of a model's atlas.</summary>
    public readonly record struct Swatch(Color32 Color, Pattern Pattern = Pattern.Fur);

    public const int AtlasCells = 4, AtlasCell = 16;

    /// <summary>The atlas rectangle (x, y, width, height in 0..1) of swatch <paramref name="index"/>, inset against bleeding.</summary>
    public static System.Numerics.Vector4 SwatchRect(int index)
    {
        int cx = index % AtlasCells, cy = index / AtlasCells;
        const float size = AtlasCells * AtlasCell;
        const float inset = 3f;
        return new System.Numerics.Vector4((cx * AtlasCell + inset) / size, (cy * AtlasCell + inset) / size,
            (AtlasCell - 2 * inset) / size, (AtlasCell - 2 * inset) / size);
    }

    /// <summary>A 64x64 atlas of up to 16 swatches for one model kind (cached by name).</summary>
    public static Texture Atlas(string name, IReadOnlyList<Swatch> swatches) => Tex("atlas/" + name, () =>
    {
        const int n = AtlasCells * AtlasCell;
        // point sampled and without mip levels, so neighbouring swatches never bleed into each other
        var t = new Texture(name + " Atlas", n, n) { Repeat = false, Smooth = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int index = (y / AtlasCell) * AtlasCells + x / AtlasCell;
                var sw = index < swatches.Count ? swatches[index] : new Swatch(Color32.White, Pattern.Smooth);
                float k = sw.Pattern switch
                {
                    Pattern.Fur => 0.86f + 0.22f * Noise.Tiled(x / 2f, y / 5f, 32, 3 + index),
                    Pattern.Scales => ((x % 5 == 0) || (y % 4 == 0) ? 0.72f : 1f) * (0.92f + 0.12f * Noise.Hash(x / 5, y / 4, 8)),
                    Pattern.Bristle => 0.7f + 0.45f * Noise.Hash(x, y / 3, 6 + index),
                    _ => 1f,
                };
                t[x, y] = sw.Color.Scale(k);
            }
        t.MarkChanged();
        return t;
    });

    /// <summary>The single shared material of a model kind's atlas.</summary>
    public static Material AtlasMaterial(string name, IReadOnlyList<Swatch> swatches) =>
        Get("Atlas " + name, Color32.White, Atlas(name, swatches));

    private static Texture Tex(string key, Func<Texture> make)
    {
        lock (Gate)
        {
            if (!Textures.TryGetValue(key, out var t)) { t = make(); Textures[key] = t; }
            return t;
        }
    }
}
