using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// On the follow camera: a body that can hide the snake (a crocodile or a bear, alive or dead, a
/// companion snake) and stands between the camera and the snake is drawn cut away round the snake,
/// as the crowns are, for as long as it stands in the way. Nothing moves: the camera keeps its own
/// rules; only that body's look changes, and it is whole again once it is out of the way or the
/// strike camera takes over. Such bodies carry a <see cref="BigBody"/>; the player's snake never does.
/// </summary>
public sealed class BodyCutaway : Behaviour
{
    /// <summary>The strike's camera: while it shows, nothing is cut (it frames snake and target itself).</summary>
    public SceneObject? Strike { get; set; }

    /// <summary>How near the line of sight a body counts as in the way (metres, round its drawn box).</summary>
    public float Margin { get; set; } = 0.3f;

    /// <summary>The animal kinds whose bodies can hide the snake.</summary>
    public static readonly AnimalKind[] Large = { AnimalKind.Crocodile, AnimalKind.Bear };

    /// <summary>Whether an animal of this kind (alive or its body after death) is cut away.</summary>
    public static bool IsLarge(AnimalKind kind) => Array.IndexOf(Large, kind) >= 0;

    // a material's cut-away twin (made once per material)
    private static readonly Dictionary<Material, Material?> Twins = new(ReferenceEqualityComparer.Instance);

    private readonly List<BigBody> _big = new();
    // the animals cut now, with their big-body renderers and the material each had
    private readonly Dictionary<SceneObject, List<(MeshRenderer Renderer, Material Own)>> _cut = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _inTheWay = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = new();
    // the part lists of animals no longer cut, for the next one (an animal at the edge comes and goes)
    private readonly Stack<List<(MeshRenderer Renderer, Material Own)>> _spare = new();
    private readonly List<MeshRenderer> _renderers = new();
    private ARPGcameraC? _follow;
    private Camera? _view;

    /// <summary>How many animals are drawn cut away now.</summary>
    public int CutCount => _cut.Count;

    /// <summary>
    /// The cut-away twin of a material worn by a body that can hide the snake (null for none, or
    /// for a material that is cut already).
    /// </summary>
    public static Material? TwinOf(Material? m)
    {
        if (m == null || m.SeeThrough) return null;
        lock (Twins)
        {
            if (Twins.TryGetValue(m, out var twin)) return twin;
            twin = m.Clone();
            twin.SeeThrough = true;
            Twins[m] = twin;
            return twin;
        }
    }

    protected override void OnStart()
    {
        _follow = Get<ARPGcameraC>();
        _view = Get<Camera>();
    }

    protected override void LateTick()
    {
        _inTheWay.Clear();
        var target = _follow?.target;
        var focus = _view?.SeeThroughFocus;
        if (target != null && target.Object.IsAlive && focus is Vector3 centre && Strike is not { ActiveInHierarchy: true })
            FindInTheWay(Transform.Position, target.Position + new Vector3(0f, 0.4f, 0f), centre);

        _gone.Clear();
        foreach (var (animal, parts) in _cut)
            if (!_inTheWay.Contains(animal)) { Restore(parts); _spare.Push(parts); _gone.Add(animal); }
        foreach (var a in _gone) _cut.Remove(a);
        foreach (var animal in _inTheWay)
            if (!_cut.ContainsKey(animal)) Cut(animal);
    }

    protected override void OnDisabled()
    {
        foreach (var parts in _cut.Values) Restore(parts);
        _cut.Clear();
    }

    // the big animals near the lines from the camera to the snake and to the point it orbits
    private void FindInTheWay(Vector3 eye, Vector3 snake, Vector3 centre)
    {
        Runtime.FindObjectsOfType(_big);
        foreach (var b in _big)
        {
            var animal = b.Object;
            // first whether it is anywhere near, then its drawn parts
            var at = animal.Transform.Position;
            float near = b.Reach + Margin;
            if (DistanceToSegment(at, eye, snake) > near && DistanceToSegment(at, eye, centre) > near) continue;
            _renderers.Clear();
            animal.GetAllInChildren(_renderers);
            foreach (var r in _renderers)
            {
                if (r.Mesh == null || TwinOf(Own(animal, r)) == null) continue;
                if (Crosses(r, eye, snake, centre)) { _inTheWay.Add(animal); break; }
            }
        }
        _big.Clear();
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    private Material? Own(SceneObject animal, MeshRenderer r)
    {
        if (_cut.TryGetValue(animal, out var parts))
            foreach (var (renderer, own) in parts) if (ReferenceEquals(renderer, r)) return own;
        return r.SharedMaterial;
    }

    // either segment against the renderer's drawn box (in its own space), grown by the margin
    private bool Crosses(MeshRenderer r, Vector3 eye, Vector3 snake, Vector3 centre)
    {
        var m = r.Mesh!;
        var inv = r.Transform.WorldToLocal;
        var a = Vector3.Transform(eye, inv);
        float grow = Vector3.TransformNormal(new Vector3(Margin, 0f, 0f), inv).Length();
        var min = m.BoundsMin - new Vector3(grow);
        var max = m.BoundsMax + new Vector3(grow);
        return Crosses(a, Vector3.Transform(snake, inv), min, max) || Crosses(a, Vector3.Transform(centre, inv), min, max);
    }

    private static bool Crosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], dir = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(dir) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            float u = (lo - o) / dir, v = (hi - o) / dir;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void Cut(SceneObject animal)
    {
        _renderers.Clear();
        animal.GetAllInChildren(_renderers);
        var parts = _spare.Count > 0 ? _spare.Pop() : new List<(MeshRenderer, Material)>();
        foreach (var r in _renderers)
            if (r.SharedMaterial is { } own && TwinOf(own) is { } twin)
            {
                parts.Add((r, own));
                r.SharedMaterial = twin;
            }
        _cut[animal] = parts;
    }

    private static void Restore(List<(MeshRenderer Renderer, Material Own)> parts)
    {
        foreach (var (r, own) in parts)
            if (r.IsAlive) r.SharedMaterial = own;
        parts.Clear();
    }
}

/// <summary>Marks a body big enough to hide the snake from the follow camera.</summary>
public sealed class BigBody : Behaviour
{
    /// <summary>No drawn part of the body lies further than this from its object (metres).</summary>
    public float Reach { get; set; } = 2.7f;
}
