namespace Coil.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. Materials are shared until written:
/// reading <see cref="Material"/> (to change its texture or colour) gives this renderer its own
/// copy first, so painting one model never repaints another that shared the material.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? _shared;
    private bool _ownsMaterial;

    /// <summary>The mesh drawn (null: nothing).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material, possibly shared with other renderers. Changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material (copied from the shared one the first time it is asked for).</summary>
    public Material? Material
    {
        get
        {
            if (_shared != null && !_ownsMaterial) { _shared = _shared.Clone(); _ownsMaterial = true; }
            return _shared;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    /// <summary>Set the main texture of this renderer's own material.</summary>
    public void SetMainTexture(Texture? texture)
    {
        if (_shared == null) return;
        if (_shared.MainTexture == texture) return; // nothing to write
        Material!.MainTexture = texture;
    }

    /// <summary>Kept for scenes that set it; the renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Beyond this distance from the camera the renderer is not drawn (0: always).</summary>
    public float DrawDistance { get; set; }

    /// <summary>A simpler mesh drawn instead of <see cref="Mesh"/> beyond <see cref="LodDistance"/> (vertices are what software GL pays for).</summary>
    public Mesh? LodMesh { get; set; }

    /// <summary>Distance in metres from the camera beyond which <see cref="LodMesh"/> is drawn (0: never).</summary>
    public float LodDistance { get; set; }

    /// <summary>The mesh to draw at a distance from the camera.</summary>
    public Mesh? MeshAt(float distance) => LodMesh != null && LodDistance > 0f && distance > LodDistance ? LodMesh : Mesh;

    internal override void EngineEnabled() => Object.Runtime?.Render.Renderers.Add(this);

    internal override void EngineDisabled() => Object.Runtime?.Render.Renderers.Remove(this);
}
