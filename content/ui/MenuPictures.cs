using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The menus' pictures, drawn in code: the sound toggle's speaker ("on" with sound waves, "off"
/// crossed out), a coin for the points, the rate-us stars and the floor of the menu stages.
/// </summary>
public static class MenuPictures
{
    public const string SoundOn = "on", SoundOff = "off";

    private static readonly Dictionary<string, Texture> Made = new(StringComparer.Ordinal);

    private static readonly Color32 Ink = new(250, 244, 220);
    private static readonly Color32 Strike = new(230, 70, 60);

    /// <summary>Make the pictures loadable by name in this runtime.</summary>
    public static void Register(TextureLibrary pictures)
    {
        pictures.Register(SoundOn, () => Speaker(SoundOn, true));
        pictures.Register(SoundOff, () => Speaker(SoundOff, false));
    }

    /// <summary>A speaker, with sound waves when on and a red cross when off.</summary>
    public static Texture Speaker(string name, bool on, int size = 96)
    {
        var t = new Texture(name, size, size);
        float s = size / 96f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / s;
                float cover = 0f;
                // the box and the cone
                if (p.X >= 14 && p.X <= 32 && p.Y >= 36 && p.Y <= 60) cover = 1f;
                if (p.X >= 30 && p.X <= 52)
                {
                    float half = 12f + (p.X - 30f) * (22f / 22f);
                    if (MathF.Abs(p.Y - 48f) <= half) cover = 1f;
                }
                if (on)
                {
                    float d = Vector2.Distance(p, new Vector2(50, 48));
                    bool inArc = p.X > 56 && MathF.Abs(p.Y - 48f) < (p.X - 50f) * 1.25f;
                    if (inArc && (Ring(d, 16f, 3.2f) || Ring(d, 28f, 3.2f) || Ring(d, 40f, 3.2f))) cover = 1f;
                    t[x, y] = cover > 0f ? Ink : Color32.Clear;
                }
                else
                {
                    var c = cover > 0f ? Ink : Color32.Clear;
                    // a cross right of the cone
                    if (p.X >= 58 && p.X <= 88 && p.Y >= 33 && p.Y <= 63
                        && (MathF.Abs((p.X - 58f) - (p.Y - 33f)) < 5f || MathF.Abs((p.X - 58f) - (63f - p.Y)) < 5f))
                        c = Strike;
                    t[x, y] = c;
                }
            }
        return t;
    }

    private static bool Ring(float d, float radius, float half) => MathF.Abs(d - radius) <= half;

    // each picture is made once for the run, so that coming back to a menu reuses what the GPU holds
    private static Texture Once(string key, Func<Texture> make)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(key, out var t)) Made[key] = t = make();
            return t;
        }
    }

    /// <summary>A gold coin with a snake's "S" (made once for the run).</summary>
    public static Texture Coin() => Once("coin", () => MakeCoin(64));

    private static Texture MakeCoin(int size)
    {
        var t = new Texture("coin", size, size);
        var c = new Vector2(size / 2f);
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c) / r;
                if (d > 1f) { t[x, y] = Color32.Clear; continue; }
                var gold = Color32.Lerp(new Color32(255, 226, 110), new Color32(196, 140, 30), (p.Y / size) * 0.8f + d * 0.3f);
                if (d > 0.82f) gold = gold.Scale(0.8f);
                // the letter: two half rings
                var q = (p - c) / r;
                float top = Vector2.Distance(q, new Vector2(0, -0.25f)), bottom = Vector2.Distance(q, new Vector2(0, 0.25f));
                bool letter = (MathF.Abs(top - 0.25f) < 0.07f && !(q.X > 0.05f && q.Y > -0.3f && q.Y < -0.05f))
                              || (MathF.Abs(bottom - 0.25f) < 0.07f && !(q.X < -0.05f && q.Y < 0.3f && q.Y > 0.05f));
                t[x, y] = letter ? new Color32(150, 96, 16) : gold;
            }
        return t;
    }

    /// <summary>A five-pointed gold star (made once for the run).</summary>
    public static Texture Star() => Once("star", () => MakeStar(64));

    private static Texture MakeStar(int size)
    {
        var t = new Texture("star", size, size);
        var c = new Vector2(size / 2f, size * 0.53f);
        float outer = size * 0.48f, inner = outer * 0.42f;
        var corners = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t[x, y] = Inside(corners, new Vector2(x + 0.5f, y + 0.5f))
                    ? Color32.Lerp(new Color32(255, 226, 100), new Color32(228, 154, 28), y / (float)size)
                    : Color32.Clear;
        return t;
    }

    // even-odd rule
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A floor that is lit in its middle and fades into <paramref name="edge"/> towards its rim (made once per pair of colours).</summary>
    public static Texture StageFloor(Color32 centre, Color32 edge) => Once($"stage floor {centre} {edge}", () => MakeStageFloor(centre, edge, 128));

    private static Texture MakeStageFloor(Color32 centre, Color32 edge, int size)
    {
        var t = new Texture("stage floor", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 0 centre, 1 at the side's middle
                float k = MathX.Clamp01(d / 0.35f);
                t[x, y] = Color32.Lerp(centre, edge, k * k * (3f - 2f * k));
            }
        return t;
    }
}
