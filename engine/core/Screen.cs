namespace Coil.Engine;

/// <summary>The size of the window (or of the virtual screen of a headless run), in real pixels.</summary>
public sealed class Screen
{
    /// <summary>A screen of this size in pixels.</summary>
    public Screen(int width, int height) { Width = width; Height = height; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; internal set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; internal set; }

    /// <summary>Take a new size (at least one pixel each way).</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
