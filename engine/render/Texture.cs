namespace Coil.Engine;

/// <summary>
/// A picture held as RGBA pixels in memory, rows from the top. The window host uploads it to the
/// GPU the first time it is drawn and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    /// <summary>A picture of that size, transparent black unless <paramref name="pixels"/> are given (rows from the top).</summary>
    public Texture(string name, int width, int height, Color32[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color32[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
    }

    /// <summary>The picture of a render target: no pixels in memory, the host draws what the camera drew.</summary>
    internal Texture(string name, RenderTarget target)
    {
        Name = name;
        Width = target.Width;
        Height = target.Height;
        Pixels = Array.Empty<Color32>();
        Target = target;
    }

    /// <summary>Set when this texture shows what a camera drew into a render target.</summary>
    internal RenderTarget? Target { get; }

    /// <summary>The name, for log lines.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The pixels, rows from the top; call <see cref="MarkChanged"/> after writing them.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth between pixels (true) or show them as blocks (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The host's GPU copy (opaque to everything but the host).</summary>
    internal object? GpuHandle;

    /// <summary>The pixel at column x of row y (from the top); call <see cref="MarkChanged"/> after writing.</summary>
    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Tell the host the pixels changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A small picture of one colour.</summary>
    public static Texture Solid(string name, Color32 color, int size = 4)
    {
        var t = new Texture(name, size, size);
        Array.Fill(t.Pixels, color);
        return t;
    }

    /// <summary>Name and size, for log lines.</summary>
    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>Pictures loaded by name (the content registers them; the game asks for them by name).</summary>
public sealed class TextureLibrary
{
    private readonly Dictionary<string, Func<Texture>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _loaded = new(StringComparer.Ordinal);

    /// <summary>Say how to make the picture of that name (made on its first load).</summary>
    public void Register(string name, Func<Texture> make) => _makers[name] = make;

    /// <summary>The picture of that name, made on first use and then kept; null when nobody registered it.</summary>
    public Texture? Load(string name)
    {
        if (_loaded.TryGetValue(name, out var t)) return t;
        if (!_makers.TryGetValue(name, out var make)) return null;
        t = make();
        _loaded[name] = t;
        return t;
    }
}
