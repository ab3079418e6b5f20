namespace Coil.Engine;

/// <summary>An RGBA colour with 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color32 White = new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color32 Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    /// <summary>The game's red.</summary>
    public static readonly Color32 Red = new(220, 40, 40);
    /// <summary>The game's green.</summary>
    public static readonly Color32 Green = new(60, 190, 70);
    /// <summary>The game's yellow.</summary>
    public static readonly Color32 Yellow = new(250, 215, 60);
    /// <summary>Middle grey.</summary>
    public static readonly Color32 Gray = new(128, 128, 128);

    /// <summary>A colour from channels in 0..1 (held within it).</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>The same colour with another alpha.</summary>
    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>From x to y by t (held within [0, 1]), channel by channel.</summary>
    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = MathX.Clamp01(t);
        return new((byte)(x.R + (y.R - x.R) * t), (byte)(x.G + (y.G - x.G) * t), (byte)(x.B + (y.B - x.B) * t), (byte)(x.A + (y.A - x.A) * t));
    }

    /// <summary>The colour channels multiplied by <paramref name="k"/> (held within 0..255); alpha kept.</summary>
    public Color32 Scale(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>A rectangle in pixels: x, y of its top-left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The bottom edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The middle point.</summary>
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>True when the point lies inside (the right and bottom edges are outside).</summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
