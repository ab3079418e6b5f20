namespace Coil.Engine;

/// <summary>
/// The smaller copies of a picture that smooth it when it is drawn small, made on the CPU: each
/// level halves the one above (rounded down, at least one pixel) by averaging 2x2 pixels, down to
/// 1x1. Software GL builds them far more slowly than this does.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of a picture of that size has (the picture itself included).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The picture followed by every smaller level, one after the other, rows from the top.</summary>
    public static Color32[] Build(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
            if (w == 1 && h == 1) break;
        }
        var chain = new Color32[total];
        pixels.CopyTo(chain);
        int src = 0, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), dst = src + sw * sh;
            if (sw == dw * 2 && sh == dh * 2) HalveEven(chain, src, sw, dst, dw, dh);
            else Resample(chain, src, sw, sh, dst, dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void HalveEven(Color32[] chain, int src, int sw, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int r0 = src + 2 * y * sw, r1 = r0 + sw;
            for (int x = 0; x < dw; x++)
            {
                Color32 a = chain[r0 + 2 * x], b = chain[r0 + 2 * x + 1], c = chain[r1 + 2 * x], d = chain[r1 + 2 * x + 1];
                chain[dst + y * dw + x] = new Color32(Mean(a.R, b.R, c.R, d.R), Mean(a.G, b.G, c.G, d.G), Mean(a.B, b.B, c.B, d.B), Mean(a.A, b.A, c.A, d.A));
            }
        }
    }

    // an odd side: each pixel blends the four nearest of the level above at its centre's place there
    private static void Resample(Color32[] chain, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            float v = (y + 0.5f) * sh / dh - 0.5f;
            int y0 = (int)MathF.Floor(v);
            int wy = (int)MathF.Round((v - y0) * 256f);
            int ya = src + Math.Clamp(y0, 0, sh - 1) * sw, yb = src + Math.Clamp(y0 + 1, 0, sh - 1) * sw;
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) * sw / dw - 0.5f;
                int x0 = (int)MathF.Floor(u);
                int wx = (int)MathF.Round((u - x0) * 256f);
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                Color32 a = chain[ya + xa], b = chain[ya + xb], c = chain[yb + xa], d = chain[yb + xb];
                chain[dst + y * dw + x] = new Color32(
                    Blend(a.R, b.R, c.R, d.R, wx, wy), Blend(a.G, b.G, c.G, d.G, wx, wy),
                    Blend(a.B, b.B, c.B, d.B, wx, wy), Blend(a.A, b.A, c.A, d.A, wx, wy));
            }
        }
    }

    private static int Lerp(int a, int b, int w) => a + (((b - a) * w + 128) >> 8);

    private static byte Blend(int a, int b, int c, int d, int wx, int wy) => (byte)Lerp(Lerp(a, b, wx), Lerp(c, d, wx), wy);

    // the two pixels of each row halfway, then the two rows halfway, each step rounding half up
    private static byte Mean(int a, int b, int c, int d) => (byte)((((a + b + 1) >> 1) + ((c + d + 1) >> 1) + 1) >> 1);
}
