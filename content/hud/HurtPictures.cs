using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The pictures of the hurt feedback: the screen's edge (white, clear in the middle, growing
/// denser towards the border; the flash tints it red) and the attacker marker, a red arrowhead
/// with a light rim, in sixteen directions (the first pointing up, then clockwise).
/// </summary>
public static class HurtPictures
{
    public const int MarkerDirections = 16;

    private static Texture? _edge;
    private static Texture[]? _markers;

    public static Texture Edge => _edge ??= MakeEdge();

    public static Texture[] Markers => _markers ??= Enumerable.Range(0, MarkerDirections).Select(i => MakeMarker(i * 360f / MarkerDirections)).ToArray();

    private static Texture MakeEdge()
    {
        const int w = 192, h = 108;
        var t = new Texture("hurt/edge", w, h) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // distance to the nearest border as a share of the half size, rounder in the corners
                float u = MathF.Abs(x + 0.5f - w / 2f) / (w / 2f), v = MathF.Abs(y + 0.5f - h / 2f) / (h / 2f);
                float d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                float a = MathF.Pow(MathX.SmoothStep(0f, 1f, (d - 0.62f) / 0.42f), 1.6f);
                t[x, y] = Color32.White.WithAlpha((byte)(255f * a));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>An arrowhead pointing <paramref name="degrees"/> clockwise from up.</summary>
    private static Texture MakeMarker(float degrees)
    {
        const int n = 64;
        var t = new Texture("hurt/marker " + degrees.ToString("0", System.Globalization.CultureInfo.InvariantCulture), n, n) { Repeat = false };
        float a = degrees * MathX.Deg2Rad;
        var fwd = new Vector2(MathF.Sin(a), -MathF.Cos(a)); // up is -y in picture rows
        var side = new Vector2(-fwd.Y, fwd.X);
        var tip = new Vector2(n / 2f) + fwd * 26f;
        var left = new Vector2(n / 2f) - fwd * 16f + side * 22f;
        var right = new Vector2(n / 2f) - fwd * 16f - side * 22f;
        var notch = new Vector2(n / 2f) - fwd * 4f;
        var fill = new Color32(220, 30, 24, 255);
        var rim = new Color32(255, 236, 220, 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = MathF.Max(Inside(p, tip, left, notch), Inside(p, tip, notch, right));
                if (inside <= -2.5f) { t[x, y] = Color32.Clear; continue; }
                var c = inside > 0f ? fill : rim;
                float alpha = MathX.Clamp01((inside + 2.5f) / 1.2f);
                t[x, y] = c.WithAlpha((byte)(255f * alpha));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>How far inside triangle (a, b, c) a point lies, in pixels (negative outside).</summary>
    private static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 e0, Vector2 e1, Vector2 other)
        {
            var d = Vector2.Normalize(e1 - e0);
            var n = new Vector2(-d.Y, d.X);
            if (Vector2.Dot(other - e0, n) < 0f) n = -n;
            return Vector2.Dot(p - e0, n);
        }
        return MathF.Min(Edge(p, a, b, c), MathF.Min(Edge(p, b, c, a), Edge(p, c, a, b)));
    }
}
