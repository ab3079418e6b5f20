using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>One hit of a ray or line cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Metres from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider hit.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The collider's object.</summary>
    public SceneObject? Object => Collider?.OwnerRef;

    /// <summary>The transform of the collider's object.</summary>
    public Transform? Transform => Collider?.OwnerRef?.Transform;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>
/// Queries. Every query fills a buffer that the caller owns (nothing is allocated per query once the
/// world's scratch lists have grown) and returns how many entries it wrote.
/// <list type="bullet">
/// <item><c>includeTriggers</c> defaults to true in every query: trigger volumes are seen as the
/// game's original engine saw them; pass false to look through them.</item>
/// <item><c>layerMask</c>: bit n accepts objects on layer n; <see cref="AllLayers"/> by default.</item>
/// <item>Order: ray hits nearest first (ties by collider age); overlaps by collider age, the oldest
/// collider (first to join the world) first. Both orders are the same on every run.</item>
/// <item>A ray that starts inside a shape does not hit that shape; the terrain is hit from above only.</item>
/// <item>Colliders of destroyed or switched-off objects are never returned.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld
{
    private int _qMask;
    private bool _qTriggers;
    private int _qStamp;
    private Collider? _qExclude;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _found = new();
    private readonly List<RaycastHit> _hits = new();
    /// <summary>Spheres at least this wide scan every collider's bounds rather than walk the tree.</summary>
    private const float WideRadius = 40f;

    private int[] _idScratch = new int[64];

    /// <summary>Sort colliders by age without allocating: their ids are sorted as plain numbers.</summary>
    private void SortById(List<Collider> list)
    {
        int n = list.Count;
        if (_idScratch.Length < n) _idScratch = new int[Math.Max(n, _idScratch.Length * 2)];
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            _idScratch[i] = list[i].Id;
            if (i > 0 && _idScratch[i] < _idScratch[i - 1]) sorted = false;
        }
        if (sorted) return;
        var ids = _idScratch.AsSpan(0, n);
        ids.Sort();
        for (int i = 0; i < n; i++) list[i] = _byId[ids[i]]!;
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.Id.CompareTo(b.Collider!.Id);
    };

    private void InitQueries()
    {
        _rayPre = proxy => Accept(OwnerOf(proxy));
        _rayPost = static result => result.Lambda > 0f && (result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f);
    }

    /// <summary>Whether a query with the current settings may return this collider.</summary>
    private bool Accept(Collider? c)
    {
        if (c == null || c.World != this) return false;
        var o = c.OwnerRef;
        if (o == null || o.Destroyed) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (ReferenceEquals(c, _qExclude)) return false;
        return (_qMask & (1 << (o.Layer & 31))) != 0;
    }

    private void BeginQuery(int layerMask, bool includeTriggers)
    {
        SyncTransforms();
        _qMask = layerMask;
        _qTriggers = includeTriggers;
        _qExclude = null;
        _qStamp++;
    }

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        BeginQuery(layerMask, includeTriggers);
        bool found = false;
        float best = maxDistance;
        // the ground first: it usually ends the ray, and a shorter ray visits less of the tree
        foreach (var t in _terrains)
        {
            if (!Accept(t)) continue;
            if (t.Raycast(origin, dir, best, out float d, out var tn) && (!found || d < best))
            {
                best = d;
                hit = MakeHit(t, origin, dir, d, tn);
                found = true;
            }
        }
        bool hitTree = float.IsPositiveInfinity(best)
            ? Jitter.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, _rayPost, out var proxy, out var n, out float lambda)
            : Jitter.DynamicTree.RayCast(origin.J(), dir.J(), best, _rayPre, _rayPost, out proxy, out n, out lambda);
        if (hitTree && lambda <= best && proxy != null && OwnerOf(proxy) is { } owner)
        {
            hit = MakeHit(owner, origin, dir, lambda, n.N());
            found = true;
        }
        return found;
    }

    /// <summary>True when the ray hits something within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// The height of the highest terrain under a world x, z (false where no terrain of this world
    /// lies under the point). Only terrains count: what stands on the ground does not.
    /// </summary>
    public bool GroundHeight(float x, float z, out float height)
    {
        height = float.NegativeInfinity;
        bool found = false;
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            var f = t.HeightField;
            if (f == null || !Live(t) || !f.Contains(x, z)) continue;
            float h = f.SampleHeight(x, z);
            if (h > height) height = h;
            found = true;
        }
        return found;
    }

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask, includeTriggers);
    }

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, bool includeTriggers = true) =>
        Linecast(start, end, out _, layerMask, includeTriggers);

    /// <summary>
    /// Every collider along a ray within <paramref name="maxDistance"/>, one hit per collider (its
    /// nearest), nearest first, written into <paramref name="results"/>; returns how many were written.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || !(maxDistance > 0f)) return 0;
        float len = direction.Length();
        if (len < 1e-12f) return 0;
        var dir = direction / len;
        BeginQuery(layerMask, includeTriggers);
        _hits.Clear();
        _proxies.Clear();
        var sink = new ProxySink { Items = _proxies };
        var jo = origin.J();
        var jd = dir.J();
        Jitter.DynamicTree.Query(ref sink, in jo, in jd);
        for (int i = 0; i < _proxies.Count; i++)
        {
            var c = OwnerOf(_proxies[i]);
            if (!Accept(c) || _proxies[i] is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in jo, in jd, out var n, out float lambda)) continue;
            if (!(lambda > 0f) || lambda > maxDistance || (n.X == 0f && n.Y == 0f && n.Z == 0f)) continue;
            if (c!.QueryStamp == _qStamp)
            {
                if (lambda < _hits[c.QueryIndex].Distance) _hits[c.QueryIndex] = MakeHit(c, origin, dir, lambda, n.N());
                continue;
            }
            c.QueryStamp = _qStamp;
            c.QueryIndex = _hits.Count;
            _hits.Add(MakeHit(c, origin, dir, lambda, n.N()));
        }
        foreach (var t in _terrains)
            if (Accept(t) && t.Raycast(origin, dir, maxDistance, out float d, out var tn)) _hits.Add(MakeHit(t, origin, dir, d, tn));
        _hits.Sort(ByDistance);
        int count = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < count; i++) results[i] = _hits[i];
        return count;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        float nl = normal.Length();
        return new RaycastHit
        {
            Collider = c,
            Distance = distance,
            Point = origin + dir * distance,
            Normal = nl > 1e-12f ? normal / nl : -dir,
        };
    }

    /// <summary>
    /// Every collider touching the sphere (centre, radius in metres), oldest collider first, written
    /// into <paramref name="results"/>; returns how many were written (at most its length).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        CollectSphere(center, radius, layerMask, includeTriggers);
        int count = Math.Min(results.Length, _found.Count);
        for (int i = 0; i < count; i++) results[i] = _found[i];
        return count;
    }

    /// <summary>As the span overload, filling <paramref name="results"/> (cleared first) with every collider found.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        CollectSphere(center, radius, layerMask, includeTriggers);
        results.AddRange(_found);
        return results.Count;
    }

    private void CollectSphere(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        _found.Clear();
        if (!MathX.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return;
        BeginQuery(layerMask, includeTriggers);
        if (radius >= WideRadius || _entryCount < 64)
        {
            ScanSphere(center, radius);
            return;
        }
        _proxies.Clear();
        var sink = new ProxySink { Items = _proxies };
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        Jitter.DynamicTree.Query(ref sink, in box);
        float r2 = radius * radius;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var c = OwnerOf(_proxies[i]);
            if (!Accept(c) || c!.QueryStamp == _qStamp || _proxies[i] is not RigidBodyShape shape) continue;
            if (!SphereTouches(shape, center, radius, r2)) continue;
            c.QueryStamp = _qStamp;
            _found.Add(c);
        }
        foreach (var t in _terrains)
            if (Accept(t) && t.OverlapsSphere(center, radius)) _found.Add(t);
        if (_found.Count > 1) SortById(_found);
    }

    /// <summary>Exact sphere test against one shape; cheap box tests decide the clear cases first.</summary>
    private static bool SphereTouches(RigidBodyShape shape, Vector3 c, float r, float r2)
    {
        var bb = shape.WorldBoundingBox;
        var min = bb.Min.N(); var max = bb.Max.N();
        var nearest = Vector3.Clamp(c, min, max);
        if (Vector3.DistanceSquared(nearest, c) > r2) return false;
        var far = new Vector3(
            MathF.Abs(min.X - c.X) > MathF.Abs(max.X - c.X) ? min.X : max.X,
            MathF.Abs(min.Y - c.Y) > MathF.Abs(max.Y - c.Y) ? min.Y : max.Y,
            MathF.Abs(min.Z - c.Z) > MathF.Abs(max.Z - c.Z) ? min.Z : max.Z);
        if (Vector3.DistanceSquared(far, c) <= r2) return true;
        var body = shape.RigidBody;
        if (body == null) return false;
        var p = body.Position.N();
        if (body.Tag is CharacterController cc)
        {
            // upright capsule: distance from the centre to its axis segment
            float h = cc.HalfSegment;
            var q = new Vector3(p.X, MathX.Clamp(c.Y, p.Y - h, p.Y + h), p.Z);
            float rr = r + cc.WorldRadius;
            return Vector3.DistanceSquared(q, c) <= rr * rr;
        }
        var inner = shape;
        var offset = Vector3.Zero;
        if (shape is ColliderShape cs) { inner = cs.OriginalShape; offset = cs.Translation.N(); }
        var rot = body.Orientation.N();
        var centre = p + Vector3.Transform(offset, rot);
        switch (inner)
        {
            case SphereShape s:
            {
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(centre, c) <= rr * rr;
            }
            case CapsuleShape cap:
            {
                var axis = Vector3.Transform(new Vector3(0f, cap.Length * 0.5f, 0f), rot);
                float rr = r + cap.Radius;
                return DistanceSquaredToSegment(c, centre - axis, centre + axis) <= rr * rr;
            }
            case BoxShape box:
            {
                var local = Vector3.Transform(c - centre, Quaternion.Conjugate(rot));
                var half = box.Size.N() * 0.5f;
                return Vector3.DistanceSquared(Vector3.Clamp(local, -half, half), local) <= r2;
            }
            case TriangleShape tri:
            {
                tri.GetWorldVertices(out var a, out var b, out var d);
                return Vector3.DistanceSquared(ClosestOnTriangle(c, a.N(), b.N(), d.N()), c) <= r2;
            }
        }
        // any other shape: the general convex test
        var sphere = new SphereSupport { Radius = r };
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        var jc = c.J();
        var position = body.Position;
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in jc, in position);
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? MathX.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        return Vector3.DistanceSquared(a + ab * t, p);
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
