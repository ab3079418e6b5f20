namespace Coil.Engine;

/// <summary>How a surface looks: a colour, a main texture, and whether the sun lights it.</summary>
public sealed class Material
{
    public Material(string name, Color32 color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }
    public Color32 Color { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Unlit surfaces (sky, effects) ignore the sun and the fog.</summary>
    public bool Unlit { get; set; }
    /// <summary>Draw with alpha blending (water, effects).</summary>
    public bool Transparent { get; set; }
    /// <summary>Texture coordinates are multiplied by this.</summary>
    public System.Numerics.Vector2 Tiling { get; set; } = System.Numerics.Vector2.One;
    /// <summary>Pixels whose alpha is below this are not drawn at all (leaves, grass); 0 for none.</summary>
    public float AlphaClip { get; set; }
    /// <summary>Both sides of each triangle are drawn (leaves, thin sheets).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>
    /// Cut away, with a faded rim, where it stands between a camera and that camera's
    /// <see cref="Camera.SeeThroughFocus"/> (tree crowns, grass: what has no collider to stop the camera).
    /// </summary>
    public bool SeeThrough { get; set; }

    public Material Clone() => new(Name + " (instance)", Color, MainTexture)
    {
        Unlit = Unlit, Transparent = Transparent, Tiling = Tiling, AlphaClip = AlphaClip, DoubleSided = DoubleSided, SeeThrough = SeeThrough,
    };

    public override string ToString() => Name;
}
