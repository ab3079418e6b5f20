using System.Numerics;

namespace Coil.Engine;

/// <summary>A made-up product that a simulated ad shows: its name, its line, its colours and its picture.</summary>
public sealed class AdProduct
{
    internal AdProduct(string name, string tagline, Color32 background, Func<Texture> picture)
    {
        Name = name;
        Tagline = tagline;
        Background = background;
        _picture = picture;
    }

    private readonly Func<Texture> _picture;
    private Texture? _made;

    /// <summary>The product's name, as the ad shows it.</summary>
    public string Name { get; }
    /// <summary>The ad's line under the name.</summary>
    public string Tagline { get; }
    /// <summary>The colour behind the ad.</summary>
    public Color32 Background { get; }

    /// <summary>The product's picture, drawn in code on first use (square, with a clear background).</summary>
    public Texture Picture => _made ??= _picture();
}

/// <summary>
/// The products of the simulated ads: nothing real is advertised. Each picture is drawn from a few
/// shapes with soft edges, at <see cref="Size"/> pixels square.
/// </summary>
public static class AdProducts
{
    /// <summary>Width and height of every picture in pixels.</summary>
    public const int Size = 256;

    /// <summary>Every product, in the order the ads take turns with them.</summary>
    public static readonly IReadOnlyList<AdProduct> All = new[]
    {
        new AdProduct("FIZZ FERN", "The sparkling jungle soda. Now with more bubbles.", new Color32(24, 92, 70), Can),
        new AdProduct("SUNPEEL", "Sun cream that smells like a summer afternoon.", new Color32(196, 104, 36), Tube),
        new AdProduct("MOSSWALK", "Trail shoes for soft-footed explorers.", new Color32(58, 62, 96), Shoe),
    };

    // a picture from a coverage function per layer: later layers paint over earlier ones
    private static Texture Paint(string name, params (Func<Vector2, float> Inside, Func<Vector2, Color32> Colour)[] layers)
    {
        var t = new Texture("ad/" + name, Size, Size) { Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                var c = new Color32(0, 0, 0, 0);
                foreach (var (inside, colour) in layers)
                {
                    float a = inside(p);
                    if (a <= 0f) continue;
                    var top = colour(p);
                    c = Over(c, top, a * top.A / 255f);
                }
                t[x, y] = c;
            }
        t.MarkChanged();
        return t;
    }

    private static Color32 Over(Color32 under, Color32 top, float alpha)
    {
        alpha = MathX.Clamp01(alpha);
        float ua = under.A / 255f;
        float outA = alpha + ua * (1f - alpha);
        if (outA <= 0f) return new Color32(0, 0, 0, 0);
        byte Mix(byte u, byte t) => (byte)MathF.Round((t * alpha + u * ua * (1f - alpha)) / outA);
        return new Color32(Mix(under.R, top.R), Mix(under.G, top.G), Mix(under.B, top.B), (byte)MathF.Round(outA * 255f));
    }

    /// <summary>Soft edge: 1 inside (d below 0), 0 outside, blended over about a pixel.</summary>
    private static float Edge(float d) => MathX.Clamp01(0.5f - d * Size);

    private static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Edge(Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius);
    }

    private static float Disc(Vector2 p, Vector2 centre, float r) => Edge(Vector2.Distance(p, centre) - r);

    private static Func<Vector2, Color32> Flat(Color32 c) => _ => c;

    /// <summary>A soft flat shadow on the ground under the product.</summary>
    private static float Shadow(Vector2 p, float y, float halfWidth)
    {
        var d = (p - new Vector2(0.5f, y)) / new Vector2(halfWidth, halfWidth * 0.16f);
        return 0.3f * MathX.Clamp01(1f - d.Length());
    }

    /// <summary>Shaded across x: light on the left, darker to the right, as a round thing lit from the left.</summary>
    private static Func<Vector2, Color32> Round(Color32 c, float from, float to) => p =>
    {
        float k = MathX.Clamp01((p.X - from) / (to - from));
        float light = 1.25f - 0.55f * k + 0.25f * MathF.Exp(-MathF.Pow((k - 0.25f) / 0.08f, 2f));
        return c.Scale(light);
    };

    private static Texture Can() => Paint("can",
        (p => Shadow(p, 0.88f, 0.26f), Flat(new Color32(0, 0, 0, 255))),
        (p => RoundRect(p, new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.37f), 0.06f), Round(new Color32(190, 196, 200), 0.3f, 0.7f)),
        (p => RoundRect(p, new Vector2(0.5f, 0.52f), new Vector2(0.2f, 0.3f), 0.01f), Round(new Color32(60, 168, 92), 0.3f, 0.7f)),
        // the fern leaf on the label: a stem and leaflets either side
        (p => Leaf(p), Flat(new Color32(226, 246, 180))),
        (p => RoundRect(p, new Vector2(0.5f, 0.73f), new Vector2(0.2f, 0.025f), 0.005f), Flat(new Color32(250, 214, 80))),
        // bubbles rising beside the can
        (p => MathF.Max(MathF.Max(Ring(p, new Vector2(0.2f, 0.3f), 0.035f), Ring(p, new Vector2(0.8f, 0.22f), 0.028f)),
                        MathF.Max(Ring(p, new Vector2(0.77f, 0.45f), 0.02f), Ring(p, new Vector2(0.24f, 0.55f), 0.024f))), Flat(new Color32(230, 255, 240, 230))));

    private static float Leaf(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        float stem = RoundRect(p, c, new Vector2(0.008f, 0.17f), 0.004f);
        float leaves = 0f;
        for (int i = 0; i < 6; i++)
        {
            float y = 0.38f + i * 0.045f;
            float len = 0.12f - i * 0.012f;
            foreach (float side in new[] { -1f, 1f })
            {
                var at = new Vector2(0.5f + side * len * 0.5f, y - 0.015f);
                var d = (p - at) / new Vector2(len * 0.5f, 0.014f);
                leaves = MathF.Max(leaves, Edge((d.Length() - 1f) * 0.014f));
            }
        }
        return MathF.Max(stem, leaves);
    }

    private static float Ring(Vector2 p, Vector2 c, float r) => Disc(p, c, r) * (1f - Disc(p, c, r * 0.7f) * 0.8f);

    private static Texture Tube() => Paint("tube",
        (p => Shadow(p, 0.9f, 0.22f), Flat(new Color32(0, 0, 0, 255))),
        // the tube narrows to its cap at the bottom and is crimped flat at the top
        (p => TubeBody(p), Round(new Color32(250, 236, 214), 0.3f, 0.7f)),
        (p => RoundRect(p, new Vector2(0.5f, 0.86f), new Vector2(0.09f, 0.06f), 0.02f), Round(new Color32(236, 120, 40), 0.4f, 0.6f)),
        (p => RoundRect(p, new Vector2(0.5f, 0.12f), new Vector2(0.21f, 0.025f), 0.005f), Flat(new Color32(220, 206, 186))),
        (p => Disc(p, new Vector2(0.5f, 0.42f), 0.1f), Flat(new Color32(250, 180, 40))),
        (p => SunRays(p, new Vector2(0.5f, 0.42f)), Flat(new Color32(250, 180, 40))),
        (p => RoundRect(p, new Vector2(0.5f, 0.62f), new Vector2(0.13f, 0.018f), 0.008f), Flat(new Color32(236, 120, 40))));

    private static float TubeBody(Vector2 p)
    {
        if (p.Y < 0.12f || p.Y > 0.82f) return 0f;
        float k = (p.Y - 0.12f) / 0.7f;
        float half = 0.21f - 0.1f * k * k;
        return Edge(MathF.Abs(p.X - 0.5f) - half);
    }

    private static float SunRays(Vector2 p, Vector2 c)
    {
        var d = p - c;
        float r = d.Length();
        if (r < 0.12f || r > 0.17f) return 0f;
        float a = MathF.Atan2(d.Y, d.X) * 8f / MathF.Tau;
        return MathF.Abs(a - MathF.Round(a)) < 0.18f ? 1f : 0f;
    }

    private static Texture Shoe() => Paint("shoe",
        (p => Shadow(p, 0.79f, 0.38f), Flat(new Color32(0, 0, 0, 255))),
        // the upper: a heel block joined to a long toe
        (p => MathF.Max(RoundRect(p, new Vector2(0.32f, 0.5f), new Vector2(0.12f, 0.17f), 0.08f), Toe(p)), Flat(new Color32(112, 150, 70))),
        (p => RoundRect(p, new Vector2(0.5f, 0.7f), new Vector2(0.34f, 0.04f), 0.03f), Flat(new Color32(236, 232, 220))),
        (p => RoundRect(p, new Vector2(0.5f, 0.75f), new Vector2(0.34f, 0.018f), 0.012f), Flat(new Color32(70, 50, 40))),
        // laces across the tongue
        (p => Laces(p), Flat(new Color32(250, 240, 210))),
        (p => Disc(p, new Vector2(0.27f, 0.42f), 0.035f), Flat(new Color32(230, 200, 70))));

    private static float Toe(Vector2 p)
    {
        var d = (p - new Vector2(0.56f, 0.6f)) / new Vector2(0.3f, 0.11f);
        return Edge((d.Length() - 1f) * 0.11f);
    }

    private static float Laces(Vector2 p)
    {
        float best = 0f;
        for (int i = 0; i < 4; i++)
        {
            var c = new Vector2(0.42f + i * 0.055f, 0.46f + i * 0.03f);
            best = MathF.Max(best, RoundRect(p, c, new Vector2(0.03f, 0.007f), 0.006f));
        }
        return best;
    }
}
