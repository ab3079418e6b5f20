using System.Numerics;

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

    private Mesh? _mesh;
    private float _drawDistance;

    /// <summary>The mesh drawn (null: nothing).</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            if (Registry != null) { LeaveUsers(); _mesh = value; JoinUsers(); EntryStale(); }
            else _mesh = value;
        }
    }

    /// <summary>The material, possibly shared with other renderers. Changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; EntryStale(); }
    }

    /// <summary>This renderer's own material (copied from the shared one the first time it is asked for).</summary>
    public Material? Material
    {
        get
        {
            if (_shared != null && !_ownsMaterial) { _shared = _shared.Clone(); _ownsMaterial = true; EntryStale(); }
            return _shared;
        }
        set { _shared = value; _ownsMaterial = true; EntryStale(); }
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
    public float DrawDistance
    {
        get => _drawDistance;
        set { _drawDistance = value; EntryStale(); }
    }

    /// <summary>A simpler mesh drawn instead of <see cref="Mesh"/> beyond <see cref="LodDistance"/> (vertices are what software GL pays for).</summary>
    public Mesh? LodMesh
    {
        get => _lodMesh;
        set { _lodMesh = value; EntryStale(); }
    }

    /// <summary>Distance in metres from the camera beyond which <see cref="LodMesh"/> is drawn (0: never).</summary>
    public float LodDistance
    {
        get => _lodDistance;
        set { _lodDistance = value; EntryStale(); }
    }

    private Mesh? _lodMesh;
    private float _lodDistance;

    /// <summary>The mesh to draw at a distance from the camera.</summary>
    public Mesh? MeshAt(float distance) => LodMesh != null && LodDistance > 0f && distance > LodDistance ? LodMesh : Mesh;

    /// <summary>The sphere around a mesh's bounds placed by <paramref name="model"/>, worked out from scratch.</summary>
    internal static void SphereOf(Mesh mesh, in Matrix4x4 model, out Vector3 center, out float radius)
    {
        LocalSphereOf(mesh, out var localCenter, out float localRadius);
        SphereOf(localCenter, localRadius, model, out center, out radius);
    }

    /// <summary>The sphere around a mesh's bounds in its own space.</summary>
    internal static void LocalSphereOf(Mesh mesh, out Vector3 localCenter, out float localRadius)
    {
        localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        localRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
    }

    /// <summary>A sphere in a mesh's own space placed by <paramref name="model"/>.</summary>
    internal static void SphereOf(Vector3 localCenter, float localRadius, in Matrix4x4 model, out Vector3 center, out float radius)
    {
        center = Vector3.Transform(localCenter, model);
        float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                      MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        radius = localRadius * scale;
    }

    /// <summary>The registry that lists this renderer while it is switched on, and where in its list.</summary>
    internal RenderRegistry? Registry;
    internal int Slot = -1;

    /// <summary>The next switched-on renderer on the same object (the transform holds the first).</summary>
    internal MeshRenderer? NextOnObject;

    /// <summary>The next switched-on renderer drawing the same mesh (the mesh holds the first).</summary>
    internal MeshRenderer? NextUser;

    internal void JoinUsers()
    {
        if (_mesh == null) return;
        NextUser = _mesh.FirstUser;
        _mesh.FirstUser = this;
    }

    internal void LeaveUsers()
    {
        var mesh = _mesh;
        if (mesh == null) return;
        if (ReferenceEquals(mesh.FirstUser, this)) mesh.FirstUser = NextUser;
        else
            for (var p = mesh.FirstUser; p is not null; p = p.NextUser)
                if (ReferenceEquals(p.NextUser, this)) { p.NextUser = NextUser; break; }
        NextUser = null;
    }

    /// <summary>The pose changed: the registry works out this renderer's sphere and model matrix again.</summary>
    internal void SphereStale() => Registry?.SphereStale(Slot);

    /// <summary>Something of the renderer itself or its mesh's bounds changed: the registry reads it all again.</summary>
    internal void EntryStale() => Registry?.EntryStale(Slot);

    internal override void EngineEnabled() => Object.Runtime?.Render.AddRenderer(this);

    internal override void EngineDisabled() => Registry?.RemoveRenderer(this);
}
