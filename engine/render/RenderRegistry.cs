using System.Numerics;

namespace Coil.Engine;

/// <summary>The sun: a directional light along its object's forward.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Colour of the sunlight.</summary>
    public Color32 Color { get; set; } = new(255, 244, 225);
    /// <summary>Strength of the sunlight (1 normal).</summary>
    public float Intensity { get; set; } = 1f;

    internal override void EngineEnabled() => Object.Runtime?.Render.Lights.Add(this);

    internal override void EngineDisabled() => Object.Runtime?.Render.Lights.Remove(this);
}

/// <summary>What there is to draw in a runtime: cameras, renderers, lights, and the scene's atmosphere.</summary>
public sealed class RenderRegistry
{
    private readonly Runtime _runtime;

    internal RenderRegistry(Runtime runtime)
    {
        _runtime = runtime;
        PoseViews = new PoseViews(this);
    }

    /// <summary>Which animated models have their pose written this frame.</summary>
    internal PoseViews PoseViews { get; }

    /// <summary>Switched-on cameras, in the order they were switched on.</summary>
    public List<Camera> Cameras { get; } = new();
    private readonly List<MeshRenderer> _renderers = new();
    private RendererSphere[] _spheres = new RendererSphere[64];
    private int _stale;

    /// <summary>Switched-on renderers, in the order they were switched on.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>
    /// What culling needs of a renderer, kept beside the list in its order: the sphere around its
    /// mesh in world axes and its draw distance, worked out again only after the renderer, its
    /// object, one of its parents or a mesh changed.
    /// </summary>
    internal struct RendererSphere
    {
        public Vector3 Center;
        public float Radius;
        public float DrawDistance;
        public bool HasMesh;
        public bool Stale;
        /// <summary>The renderer itself changed, not only its pose or its mesh's bounds.</summary>
        public bool RendererChanged;
    }

    /// <summary>
    /// What drawing needs of a renderer the camera sees, kept beside its sphere and worked out with
    /// it: the model matrix of its pose, its meshes and its material. The draw loop then reads this
    /// instead of the renderer and its transform.
    /// </summary>
    internal struct RendererDraw
    {
        public Matrix4x4 Model;
        public Mesh? Mesh;
        public Mesh? LodMesh;
        public float LodDistance;
        public Material? Material;
        /// <summary>The sphere round <see cref="Mesh"/>'s bounds in its own space.</summary>
        public Vector3 LocalCenter;
        public float LocalRadius;

        /// <summary>The mesh to draw at a distance from the camera, as <see cref="MeshRenderer.MeshAt"/> picks it.</summary>
        public readonly Mesh? MeshAt(float distance) => LodMesh != null && LodDistance > 0f && distance > LodDistance ? LodMesh : Mesh;
    }

    private RendererDraw[] _draws = new RendererDraw[64];
    private Transform[] _transforms = new Transform[64];

    /// <summary>Read a renderer and its mesh only when one of them changed, not when only the pose did (off: every stale entry reads them, the plain way kept to check against).</summary>
    internal bool KeepRenderers { get; set; } = true;

    internal void AddRenderer(MeshRenderer r)
    {
        int slot = _renderers.Count;
        _renderers.Add(r);
        if (_spheres.Length <= slot)
        {
            Array.Resize(ref _spheres, _spheres.Length * 2);
            Array.Resize(ref _draws, _spheres.Length);
            Array.Resize(ref _transforms, _spheres.Length);
        }
        _spheres[slot] = new RendererSphere { Stale = true, RendererChanged = true };
        _draws[slot] = default;
        _transforms[slot] = r.Transform;
        _stale++;
        r.Registry = this;
        r.Slot = slot;
        var t = r.Transform;
        r.NextOnObject = t.Drawn;
        t.Drawn = r;
        r.JoinUsers();
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        int slot = r.Slot;
        if ((uint)slot >= (uint)_renderers.Count || !ReferenceEquals(_renderers[slot], r)) slot = _renderers.IndexOf(r);
        if (slot < 0) return;
        _renderers.RemoveAt(slot);
        Array.Copy(_spheres, slot + 1, _spheres, slot, _renderers.Count - slot);
        Array.Copy(_draws, slot + 1, _draws, slot, _renderers.Count - slot);
        Array.Copy(_transforms, slot + 1, _transforms, slot, _renderers.Count - slot);
        _draws[_renderers.Count] = default; // let go of the meshes, material and transform of the last entry
        _transforms[_renderers.Count] = null!;
        for (int i = slot; i < _renderers.Count; i++) _renderers[i].Slot = i;
        var t = r.Transform;
        if (ReferenceEquals(t.Drawn, r)) t.Drawn = r.NextOnObject;
        else
            for (var p = t.Drawn; p is not null; p = p.NextOnObject)
                if (ReferenceEquals(p.NextOnObject, r)) { p.NextOnObject = r.NextOnObject; break; }
        r.NextOnObject = null;
        r.LeaveUsers();
        r.Registry = null;
        r.Slot = -1;
    }

    internal void SphereStale(int slot)
    {
        ref var e = ref _spheres[slot];
        if (e.Stale) return;
        e.Stale = true;
        _stale++;
    }

    internal void EntryStale(int slot)
    {
        SphereStale(slot);
        _spheres[slot].RendererChanged = true;
    }

    /// <summary>The culling entries of <see cref="Renderers"/>, index for index, each worked out for the present poses.</summary>
    internal ReadOnlySpan<RendererSphere> Spheres()
    {
        int n = _renderers.Count;
        if (_stale > 0)
        {
            for (int i = 0; i < n; i++)
            {
                ref var e = ref _spheres[i];
                if (!e.Stale) continue;
                ref var d = ref _draws[i];
                if (e.RendererChanged || !KeepRenderers)
                {
                    // only then are the renderer and its mesh read: a moved pose needs the transform alone
                    var r = _renderers[i];
                    d.Mesh = r.Mesh;
                    d.LodMesh = r.LodMesh;
                    d.LodDistance = r.LodDistance;
                    d.Material = r.SharedMaterial;
                    e.HasMesh = d.Mesh != null;
                    e.DrawDistance = r.DrawDistance;
                    e.RendererChanged = false;
                    if (d.Mesh != null) MeshRenderer.LocalSphereOf(d.Mesh, out d.LocalCenter, out d.LocalRadius);
                }
                // the pose is read before the entry counts as fresh: any later move marks it stale again
                if (e.HasMesh)
                {
                    d.Model = _transforms[i].LocalToWorld;
                    MeshRenderer.SphereOf(d.LocalCenter, d.LocalRadius, d.Model, out e.Center, out e.Radius);
                }
                e.Stale = false;
            }
            _stale = 0;
        }
        return new ReadOnlySpan<RendererSphere>(_spheres, 0, n);
    }

    /// <summary>What drawing needs of <see cref="Renderers"/>, index for index, as worked out by the last <see cref="Spheres"/>.</summary>
    internal ReadOnlySpan<RendererDraw> Draws => new(_draws, 0, _renderers.Count);

    /// <summary>Switched-on lights; the first one is the sun.</summary>
    public List<Light> Lights { get; } = new();

    /// <summary>Light that reaches every surface, sun or not.</summary>
    public Color32 Ambient { get; set; } = new(95, 105, 120);
    /// <summary>Colour surfaces fade into with distance.</summary>
    public Color32 FogColor { get; set; } = new(170, 195, 215);
    /// <summary>Fog starts and is complete at these distances (metres); 0 end for no fog.</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance (metres) at which the fog is complete; 0 for no fog.</summary>
    public float FogEnd { get; set; } = 320f;
    private float _drawScale = 1f, _detailScale = 1f;

    /// <summary>The quality's draw distance: fog and every renderer's draw distance are multiplied by it (1: as the scenes set them).</summary>
    public float DrawDistanceScale { get => _drawScale; set => _drawScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1f; }

    /// <summary>The quality's far detail: the distances at which simpler stand-ins take over are multiplied by it.</summary>
    public float DetailDistanceScale { get => _detailScale; set => _detailScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1f; }

    /// <summary>Colour of the sky overhead.</summary>
    public Color32 SkyTop { get; set; } = new(70, 130, 210);
    /// <summary>Colour of the sky at the horizon.</summary>
    public Color32 SkyHorizon { get; set; } = new(185, 210, 230);

    /// <summary>Pictures by name for the content and the GUI.</summary>
    public TextureLibrary Pictures { get; } = new();

    /// <summary>The camera tagged "MainCamera" that is switched on, or null.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in Cameras)
                if (c.Object.CompareTag(Tags.MainCamera)) return c;
            return null;
        }
    }

    /// <summary>The direction the sunlight travels: the first light's forward, or a default from high on the left.</summary>
    public Vector3 SunDirection
    {
        get
        {
            foreach (var l in Lights) return l.Transform.Forward;
            return Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        }
    }

    /// <summary>The runtime this belongs to.</summary>
    public Runtime Runtime => _runtime;
}
