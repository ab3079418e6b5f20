using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// How often an animated model's pose is written, from what the cameras see of it. Clip time,
/// weights and ends advance every frame whatever is decided here; only writing the pose into the
/// parts waits. A model that some camera sees large enough is written every frame; one that is
/// seen small (far away, or on the map from high up) every second or fourth frame; one that no
/// camera sees keeps its last pose until one does, and is written the frame it comes into view. With no camera at all every pose is written.
/// </summary>
internal sealed class PoseViews
{
    /// <summary>Projected radius, in pixels, from which a model is written every frame.</summary>
    public const float FullRatePixels = 20f;
    /// <summary>Projected radius, in pixels, from which a model is written every second frame (below: every fourth).</summary>
    public const float HalfRatePixels = 6f;

    private struct View
    {
        public Matrix4x4 World;
        public bool Ortho;
        public float Near, Far, HalfW, HalfH, PixelsPerUnit;
        public Vector3 Right, Left, Top, Bottom;
    }

    private readonly RenderRegistry _render;
    private View[] _views = new View[4];
    private int _count;
    private int _frame = int.MinValue;
    private int _nextSalt;
    private readonly List<MeshRenderer> _renderers = new();

    public PoseViews(RenderRegistry render) { _render = render; }

    /// <summary>Off: every pose is written every frame (the plain way, kept to check against).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Off: every frame each model works out afresh whether its clips write every part and whether
    /// each part it writes is still alive, instead of keeping the answers while its clips stay the
    /// same and no posed part is destroyed (the plain way, kept to check against).
    /// </summary>
    public bool RememberParts { get; set; } = true;

    /// <summary>The time steps of the last frames, for the clip players that leave a held time behind.</summary>
    public PoseSteps Steps { get; } = new();

    /// <summary>A stagger for a new model, so that models on the same rate take turns.</summary>
    public int NextSalt() => _nextSalt++;

    /// <summary>Is some camera drawing this frame? Without one every pose is written.</summary>
    public bool AnyView()
    {
        if (!Enabled) return false;
        var time = _render.Runtime.Time;
        if (_frame != time.FrameCount) Refresh(time.FrameCount);
        return _count > 0;
    }

    /// <summary>Should a model (a sphere around its parts) have its pose written this frame?</summary>
    public bool ShouldWrite(Vector3 center, float radius, int salt, ref bool seen)
    {
        if (!Enabled) return true;
        var time = _render.Runtime.Time;
        if (_frame != time.FrameCount) Refresh(time.FrameCount);
        if (_count == 0) return true;
        int every = Every(center, radius);
        bool cameInView = every > 0 && !seen;
        seen = every > 0;
        return every == 1 || cameInView || (every > 1 && (time.FrameCount + salt) % every == 0);
    }

    /// <summary>1: every frame, 2 or 4: every so many frames, 0: not seen.</summary>
    private int Every(Vector3 center, float radius)
    {
        float best = -1f;
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _views[i];
            var p = Vector3.Transform(center, v.World);
            // a margin, so that what the camera turns towards this frame already moves
            float r = radius + 1f + 0.1f * MathF.Abs(p.Z);
            if (p.Z + r < v.Near || p.Z - r > v.Far) continue;
            float pixels;
            if (v.Ortho)
            {
                if (MathF.Abs(p.X) - r > v.HalfW || MathF.Abs(p.Y) - r > v.HalfH) continue;
                pixels = radius * v.PixelsPerUnit;
            }
            else
            {
                if (Vector3.Dot(v.Right, p) > r || Vector3.Dot(v.Left, p) > r || Vector3.Dot(v.Top, p) > r || Vector3.Dot(v.Bottom, p) > r) continue;
                pixels = radius * v.PixelsPerUnit / MathF.Max(p.Z, v.Near);
            }
            if (pixels > best) best = pixels;
        }
        if (best < 0f) return 0;
        return best >= FullRatePixels ? 1 : best >= HalfRatePixels ? 2 : 4;
    }

    private void Refresh(int frame)
    {
        _frame = frame;
        _count = 0;
        var cams = _render.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            if (_count == _views.Length) Array.Resize(ref _views, _count * 2);
            ref var v = ref _views[_count++];
            float aspect = cam.Aspect;
            float height = MathF.Max(1f, cam.PixelRect.Height);
            v.World = cam.ViewMatrix;
            v.Ortho = cam.Orthographic;
            v.Near = cam.Near;
            v.Far = cam.Far;
            if (!v.Ortho && _render.FogEnd > _render.FogStart && _render.FogEnd > 0f) v.Far = MathF.Min(v.Far, _render.FogEnd);
            v.HalfH = cam.OrthographicSize;
            v.HalfW = v.HalfH * aspect;
            float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
            v.Right = Vector3.Normalize(new Vector3(1f, 0f, -tanX));
            v.Left = Vector3.Normalize(new Vector3(-1f, 0f, -tanX));
            v.Top = Vector3.Normalize(new Vector3(0f, 1f, -tanY));
            v.Bottom = Vector3.Normalize(new Vector3(0f, -1f, -tanY));
            v.PixelsPerUnit = v.Ortho ? height * 0.5f / MathF.Max(v.HalfH, 1e-3f) : height * 0.5f / tanY;
        }
    }

    /// <summary>The radius of a sphere about <paramref name="root"/> that holds every mesh drawn below it.</summary>
    public float RadiusOf(SceneObject root)
    {
        var scratch = _renderers;
        scratch.Clear();
        root.GetAllInChildren(scratch, includeInactive: true);
        var at = root.Transform.Position;
        float radius = 0f;
        foreach (var r in scratch)
        {
            if (r.Mesh is not { } mesh) continue;
            var m = r.Transform.LocalToWorld;
            var c = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
                          MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            radius = MathF.Max(radius, Vector3.Distance(c, at) + (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale);
        }
        scratch.Clear();
        return radius > 0f ? radius : 2f;
    }
}

/// <summary>
/// The game-time step of each of the last <see cref="Kept"/> frames in which some clip player left
/// a held time behind, numbered in order (a frame is noted once, by the first that asks). A player
/// notes every frame it leaves its time behind in, so the frames after the one it started from are
/// exactly its own.
/// </summary>
internal sealed class PoseSteps
{
    public const int Kept = 64;
    private readonly float[] _steps = new float[Kept];
    private int _frame;
    private bool _any;

    /// <summary>How many frames were noted.</summary>
    public long Count { get; private set; }

    /// <summary>Note the frame's step (once a frame); returns the frame's number.</summary>
    public long Note(int frame, float step)
    {
        if (!_any || frame != _frame)
        {
            _any = true;
            _frame = frame;
            _steps[++Count % Kept] = step;
        }
        return Count;
    }

    /// <summary>The step of frame number <paramref name="n"/> (one of the last <see cref="Kept"/>).</summary>
    public float this[long n] => _steps[n % Kept];
}

/// <summary>A clip player's place in <see cref="PoseViews"/>: its stagger and the size of its model.</summary>
internal struct PoseSchedule
{
    private int _salt;
    private float _radius;
    private bool _seen;

    /// <summary>May this frame's pose of the player's model wait (nobody would see it written)?</summary>
    public bool MayWait(Behaviour player)
    {
        var views = player.Runtime.Render.PoseViews;
        if (!views.AnyView()) return false;
        if (_radius <= 0f)
        {
            _salt = views.NextSalt();
            _radius = views.RadiusOf(player.Object);
        }
        return !views.ShouldWrite(player.Transform.Position, _radius, _salt, ref _seen);
    }
}
