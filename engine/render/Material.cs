namespace Coil.Engine;

/// <summary>How a surface looks: a colour, a main texture, and whether the sun lights it.</summary>
public sealed class Material
{
    /// <summary>A material with a colour and optionally a texture.</summary>
    public Material(string name, Color32 color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    /// <summary>The name, for log lines.</summary>
    public string Name { get; set; }
    /// <summary>Multiplied into the texture (or the surface colour when there is none).</summary>
    public Color32 Color { get; set; }
    /// <summary>The picture on the surface (null: plain colour).</summary>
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

    /// <summary>A copy to change for one renderer without touching the shared one.</summary>
    public Material Clone() => new(Name + " (instance)", Color, MainTexture)
    {
        Unlit = Unlit, Transparent = Transparent, Tiling = Tiling, AlphaClip = AlphaClip, DoubleSided = DoubleSided, SeeThrough = SeeThrough,
    };

    /// <summary>The material's name.</summary>
    public override string ToString() => Name;
}
