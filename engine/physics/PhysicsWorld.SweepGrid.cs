using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// The broad phase of controller sweeps: a flat grid of 2 m cells listing the colliders whose
/// bounds reach into each, kept as bodies are placed. A sweep takes its candidates from the few
/// cells its path crosses instead of walking the whole tree; colliders on rigid bodies (moved by
/// the solver) and very large ones are always candidates. Upright capsules and spheres are swept
/// directly (<see cref="CapsulePair.SweepUpright"/>), to within a tenth of a millimetre of the exact
/// sweep; every other shape, and every case too close to call, gets the tree's own exact sweep, and
/// the nearest hit wins as in the tree. Two hits within 2 mm of each other are ordered by the exact sweep. Where the answer depends on the order the tree
/// visits its entries, the tree is asked: a sweep that hits two shapes at the same distance is run
/// through it whole, and the shapes a sweep starts inside of are listed in the order it meets them.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float CellSize = 2f;
    private const int MaxCellsEach = 256;

    // cells wrap round every 256 of them each way: far cells that share a bucket only add
    // candidates, which the box test then leaves out
    private const int Wrap = 256;
    // each bucket is a chain of entries in one shared array, so that moving about makes nothing new
    private readonly int[] _heads = NewHeads();
    private CellEntry[] _cellEntries = new CellEntry[256];
    private int _cellEntryCount;
    private int _freeEntry = -1;

    private struct CellEntry
    {
        public Collider? Collider;
        public int Next;
        // the collider's bounds, and the axis of its one capsule or sphere, so that a sweep passes
        // colliders far off its way without looking at them
        public Vector3 Min, Max;
        public Vector3 AxisA, AxisB;
        // negative without an axis (so that an entry takes 64 bytes)
        public float AxisRadius;
    }

    // the axis of a collider made of one capsule or sphere, as the reach test measures it
    private struct EntryAxis
    {
        public Vector3 A, B;
        public float Radius;
        public bool Has;

        public static EntryAxis Of(Collider c)
        {
            var axis = default(EntryAxis);
            if (c.Shapes.Count == 1) axis.Has = CapsulePair.AxisOf(c.Shapes[0], out axis.A, out axis.B, out axis.Radius);
            return axis;
        }
    }

    private static int[] NewHeads()
    {
        var heads = new int[Wrap * Wrap];
        Array.Fill(heads, -1);
        return heads;
    }
    private readonly List<Collider> _alwaysCandidates = new();
    private readonly List<Collider> _sweepCandidates = new();
    // beside each candidate, its grid entry when that tells its one shape's box and axis (else -1)
    private readonly List<int> _foundEntries = new();

    /// <summary>Read every candidate's shapes for its box and axis, even where its grid entry tells them (the plain way, kept to check against).</summary>
    internal bool ReadEveryCandidateShape;
    private int _sweepStamp;

    /// <summary>Take controller sweep candidates from the tree (the plain way, kept to check against).</summary>
    internal bool SweepByTree;

    private static int Bucket(int x, int z) => ((x & (Wrap - 1)) << 8) | (z & (Wrap - 1));

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private void GridPlace(Collider c, Vector3 min, Vector3 max)
    {
        if (c.Rb != null || !(min.X <= max.X))
        {
            RemoveFromCells(c);
            if (c.Rb != null && !c.InBodyList) { _alwaysCandidates.Add(c); c.InBodyList = true; }
            else if (c.Rb == null && c.InBodyList) { _alwaysCandidates.Remove(c); c.InBodyList = false; }
            return;
        }
        if (!MathX.IsFinite(min) || !MathX.IsFinite(max)
            || (max.X - min.X) / CellSize * ((max.Z - min.Z) / CellSize) > MaxCellsEach
            || max.X - min.X > CellSize * (Wrap - 2) || max.Z - min.Z > CellSize * (Wrap - 2))
        {
            RemoveFromCells(c);
            if (!c.InBodyList) { _alwaysCandidates.Add(c); c.InBodyList = true; }
            return;
        }
        if (c.InBodyList) { _alwaysCandidates.Remove(c); c.InBodyList = false; }
        int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
        var axis = EntryAxis.Of(c);
        if (x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)
        {
            if (c is CharacterController { CellEntryCount: > 0 } known && !FindEntriesInCells)
            {
                for (int i = 0; i < known.CellEntryCount; i++) Describe(ref _cellEntries[known.CellEntries[i]], min, max, axis);
                return;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    SetBounds(Bucket(x, z), c, min, max, axis);
            return;
        }
        RemoveFromCells(c);
        var cc = (x1 - x0 + 1) * (z1 - z0 + 1) <= RememberedEntries ? c as CharacterController : null;
        int n = 0;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int e = Link(Bucket(x, z), c, min, max, axis);
                if (cc != null) cc.CellEntries[n++] = e;
            }
        if (cc != null) cc.CellEntryCount = n;
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
    }

    // a collider in at most this many cells remembers its entries there
    private const int RememberedEntries = 4;

    /// <summary>Find a collider's entries by walking each of its cells' lists when it is placed again (the plain way, kept to check against).</summary>
    internal bool FindEntriesInCells;

    private void GridRemove(Collider c)
    {
        RemoveFromCells(c);
        if (c.InBodyList) { _alwaysCandidates.Remove(c); c.InBodyList = false; }
    }

    private void RemoveFromCells(Collider c)
    {
        if (c.CellX0 > c.CellX1) return;
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                Unlink(Bucket(x, z), c);
        c.CellX0 = 1; c.CellX1 = 0;
        if (c is CharacterController cc) cc.CellEntryCount = 0;
    }

    private void SetBounds(int bucket, Collider c, Vector3 min, Vector3 max, in EntryAxis axis)
    {
        for (int e = _heads[bucket]; e >= 0; e = _cellEntries[e].Next)
        {
            ref var entry = ref _cellEntries[e];
            if (!ReferenceEquals(entry.Collider, c)) continue;
            Describe(ref entry, min, max, axis);
            return;
        }
    }

    private static void Describe(ref CellEntry entry, Vector3 min, Vector3 max, in EntryAxis axis)
    {
        entry.Min = min;
        entry.Max = max;
        entry.AxisA = axis.A;
        entry.AxisB = axis.B;
        entry.AxisRadius = axis.Has && axis.Radius >= 0f ? axis.Radius : -1f;
    }

    private int Link(int bucket, Collider c, Vector3 min, Vector3 max, in EntryAxis axis)
    {
        int e = _freeEntry;
        if (e >= 0) _freeEntry = _cellEntries[e].Next;
        else
        {
            if (_cellEntryCount == _cellEntries.Length) Array.Resize(ref _cellEntries, _cellEntries.Length * 2);
            e = _cellEntryCount++;
        }
        _cellEntries[e].Collider = c;
        Describe(ref _cellEntries[e], min, max, axis);
        _cellEntries[e].Next = _heads[bucket];
        _heads[bucket] = e;
        return e;
    }

    private void Unlink(int bucket, Collider c)
    {
        int prev = -1;
        for (int e = _heads[bucket]; e >= 0; prev = e, e = _cellEntries[e].Next)
        {
            if (!ReferenceEquals(_cellEntries[e].Collider, c)) continue;
            if (prev < 0) _heads[bucket] = _cellEntries[e].Next;
            else _cellEntries[prev].Next = _cellEntries[e].Next;
            _cellEntries[e].Collider = null;
            _cellEntries[e].Next = _freeEntry;
            _freeEntry = e;
            return;
        }
    }

    /// <summary>
    /// The sweep of the running move from the grid's candidates. False in <paramref name="decided"/>
    /// when the tree must answer instead (hits tied in distance, or more than one shape started inside of).
    /// </summary>
    private bool GridSweep(in JVector pos, in JVector d, float maxLambda, bool exact, out bool decided,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        proxy = null;
        pointB = normal = default;
        lambda = 0f;
        decided = true;
        var from = _sweepFrom;
        var to = _sweepFrom + _sweepDelta;
        float ex = _move.Radius + ReachMargin, ey = _move.Half + ex;
        var min = Vector3.Min(from, to) - new Vector3(ex, ey, ex);
        var max = Vector3.Max(from, to) + new Vector3(ex, ey, ex);
        var found = _sweepCandidates;
        found.Clear();
        _foundEntries.Clear();
        int stamp = ++_sweepStamp;
        if (!MathX.IsFinite(min) || !MathX.IsFinite(max) || (max.X - min.X) * (max.Z - min.Z) > CellSize * CellSize * MaxCellsEach
            || max.X - min.X > CellSize * Wrap || max.Z - min.Z > CellSize * Wrap)
        {
            decided = false; // a long way: the tree walks it better
            return false;
        }
        int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
        var path = new PathReach(this);
        bool together = BoxesSideBySide && !TestBoxesAxisByAxis;
        // the box as four lanes, the fourth never passed (an entry's box is read four floats at a time)
        var below = Vector128.Create(min.X, min.Y, min.Z, float.NegativeInfinity);
        var above = Vector128.Create(max.X, max.Y, max.Z, float.PositiveInfinity);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                for (int e = _heads[Bucket(x, z)]; e >= 0; e = _cellEntries[e].Next)
                {
                    ref var entry = ref _cellEntries[e];
                    // every shape's box lies within the collider's: what its box passes by, the shapes' boxes do too
                    if (together ? PassesByTogether(ref entry, below, above) : PassesBy(ref entry, min, max)) continue;
                    var c = entry.Collider!;
                    if (ReferenceEquals(c, _move.Controller)) continue; // never blocks itself
                    // the reach test its shape gets below, from the same axis
                    if (entry.AxisRadius >= 0f && !SweepEveryCandidate
                        && !(ReachByCall ? MayReach(null, true, entry.AxisA, entry.AxisB, entry.AxisRadius) : path.MayReach(entry.AxisA, entry.AxisB, entry.AxisRadius))) continue;
                    if (c.SweepStamp == stamp) continue;
                    c.SweepStamp = stamp;
                    found.Add(c);
                    _foundEntries.Add(entry.AxisRadius >= 0f && !ReadEveryCandidateShape ? e : -1);
                }
            }
        for (int i = 0; i < _alwaysCandidates.Count; i++)
        {
            var c = _alwaysCandidates[i];
            // a trigger's shapes never block (the water's box, bites in flight)
            if (c.IsTrigger && !ReadEveryCandidateShape) continue;
            if (c.SweepStamp == stamp) continue;
            c.SweepStamp = stamp;
            found.Add(c);
            _foundEntries.Add(-1);
        }
        var support = SupportPrimitives.CreateCapsule(_move.Radius, _move.Half);
        var q = JQuaternion.Identity;
        float best = float.PositiveInfinity, second = float.PositiveInfinity;
        bool tie = false, direct = false;
        var delta = d.N();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            int known = _foundEntries[i];
            var shapes = c.Shapes;
            var boxes = known >= 0 || KeepNoShapeBoxes ? null : (c as MeshCollider)?.ShapeBoxes;
            if (boxes != null && boxes.Length != 6 * shapes.Count) boxes = null;
            int count = known >= 0 ? 1 : shapes.Count;
            for (int k = 0; k < count; k++)
            {
                RigidBodyShape? s;
                bool axis;
                Vector3 b0, b1;
                float rb;
                if (known >= 0)
                {
                    // a collider of one capsule or sphere, listed with that shape's box and axis: its box and
                    // reach tests were met above, the rest is asked of the entry, and the shape is only looked
                    // at when the sweep meets it
                    Debug.Assert(shapes.Count == 1);
                    ref var entry = ref _cellEntries[known];
                    if (!BoxReached(new JBoundingBox(entry.Min.J(), entry.Max.J()), pos, d, maxLambda)) continue;
                    if (!BlocksCollider(c)) continue;
                    s = null;
                    axis = true;
                    b0 = entry.AxisA;
                    b1 = entry.AxisB;
                    rb = entry.AxisRadius;
                }
                else
                {
                    if (boxes != null)
                    {
                        // the same test as below, on the shape's box as kept beside it
                        int b = 6 * k;
                        if (boxes[b] > max.X || boxes[b + 3] < min.X || boxes[b + 1] > max.Y || boxes[b + 4] < min.Y
                            || boxes[b + 2] > max.Z || boxes[b + 5] < min.Z) continue;
                    }
                    s = shapes[k];
                    var box = s.WorldBoundingBox;
                    if (box.Min.X > max.X || box.Max.X < min.X || box.Min.Y > max.Y || box.Max.Y < min.Y
                        || box.Min.Z > max.Z || box.Max.Z < min.Z) continue;
                    if (!BoxReached(box, pos, d, maxLambda)) continue;
                    if (!Blocks(s)) continue;
                    axis = CapsulePair.AxisOf(s, out b0, out b1, out rb);
                    if (!SweepEveryCandidate && !MayReach(s, axis, b0, b1, rb)) continue;
                }
                if (axis && ClearlyInside(b0, b1, rb))
                {
                    // started deep inside: the exact sweep would say so, with no normal and no travel
                    _sweepPost(new DynamicTree.SweepCastResult { Entity = s ?? shapes[0], Lambda = 0f });
                    continue;
                }
                JVector pa = default, pb = default, n = default;
                float l = 0f;
                var answer = exact || UprightSweepsExact || !axis || b0.X != b1.X || b0.Z != b1.Z
                    ? CapsulePair.SweepAnswer.Unsure
                    : DirectSweep(b0, b1, rb, delta, maxLambda, out l, out pb, out n);
                if (answer == CapsulePair.SweepAnswer.Miss) continue;
                s ??= shapes[0];
                if (answer == CapsulePair.SweepAnswer.Hit) direct = true;
                else
                {
                    if (!s.Sweep(in support, in q, in pos, in d, out pa, out pb, out n, out l)) continue;
                    if (l > maxLambda) continue;
                }
                var result = new DynamicTree.SweepCastResult { Entity = s, PointA = pa, PointB = pb, Normal = n, Lambda = l };
                if (!_sweepPost(result)) continue;
                if (l < best)
                {
                    second = best;
                    best = l;
                    tie = false;
                    proxy = s;
                    pointB = pb;
                    normal = n;
                    lambda = l;
                }
                else
                {
                    if (l == best) tie = true;
                    if (l < second) second = l;
                }
            }
        }
        found.Clear();
        if (direct && (second - best) * delta.Length() <= RaceBand)
        {
            // two shapes met at nearly the same distance: which comes first is the exact sweep's to say
            _overlaps.Clear();
            return GridSweep(in pos, in d, maxLambda, true, out decided, out proxy, out pointB, out normal, out lambda);
        }
        if (tie)
        {
            _overlaps.Clear();
            decided = false;
            return false;
        }
        if (_overlaps.Count > 1) OrderAsTheTree(_overlaps);
        return proxy != null;
    }

    /// <summary>Test each grid entry's box one comparison after the other (the plain way, kept to check against).</summary>
    internal bool TestBoxesAxisByAxis;

    // an entry's box read four floats at a time stays within the entry: its bounds lie side by side, the maximum not last
    private static readonly bool BoxesSideBySide = BoxesLieSideBySide();

    /// <summary>Does the entry's box lie beyond the box min-max on some axis?</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PassesBy(ref CellEntry entry, Vector3 min, Vector3 max) =>
        entry.Min.X > max.X || entry.Max.X < min.X || entry.Min.Y > max.Y || entry.Max.Y < min.Y
        || entry.Min.Z > max.Z || entry.Max.Z < min.Z;

    /// <summary>
    /// <see cref="PassesBy"/>'s six comparisons at once, with the box as <paramref name="below"/> and
    /// <paramref name="above"/> (a fourth lane of minus and plus infinity, which nothing passes). A
    /// NaN passes by in neither.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PassesByTogether(ref CellEntry entry, Vector128<float> below, Vector128<float> above)
    {
        var lo = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref entry.Min));
        var hi = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref entry.Max));
        return (Vector128.GreaterThan(lo, above) | Vector128.LessThan(hi, below)).ExtractMostSignificantBits() != 0;
    }

    /// <summary>Both ways of telling whether a grid entry of bounds entryMin-entryMax passes by the box min-max (for tests).</summary>
    internal static (bool AxisByAxis, bool Together) EntryPassesBy(Vector3 entryMin, Vector3 entryMax, Vector3 min, Vector3 max)
    {
        var entry = new CellEntry { Min = entryMin, Max = entryMax, AxisA = new Vector3(float.NaN), AxisRadius = float.NaN };
        var below = Vector128.Create(min.X, min.Y, min.Z, float.NegativeInfinity);
        var above = Vector128.Create(max.X, max.Y, max.Z, float.PositiveInfinity);
        return (PassesBy(ref entry, min, max), BoxesSideBySide && PassesByTogether(ref entry, below, above));
    }

    private static bool BoxesLieSideBySide()
    {
        var entry = default(CellEntry);
        ref byte start = ref Unsafe.As<CellEntry, byte>(ref entry);
        long min = Unsafe.ByteOffset(ref start, ref Unsafe.As<Vector3, byte>(ref entry.Min));
        long max = Unsafe.ByteOffset(ref start, ref Unsafe.As<Vector3, byte>(ref entry.Max));
        return max == min + 12 && max + 16 <= Unsafe.SizeOf<CellEntry>();
    }

    /// <summary>Sweep upright capsules and spheres with the exact convex sweep too (the plain way, kept to check against).</summary>
    internal bool UprightSweepsExact;

    // two hits nearer each other than this (along the way) are ordered by the exact sweep
    private const float RaceBand = 0.002f;

    /// <summary>The running sweep against the upright capsule or sphere b0-b1 of radius <paramref name="rb"/>, worked out directly.</summary>
    private CapsulePair.SweepAnswer DirectSweep(Vector3 b0, Vector3 b1, float rb, Vector3 delta, float maxLambda, out float lambda, out JVector pointB, out JVector normal)
    {
        var answer = CapsulePair.SweepUpright(_sweepFrom, delta, _move.Half, _move.Radius, maxLambda, b0, b1, rb, out lambda, out var pb, out var n);
        pointB = pb.J();
        normal = n.J();
        return answer;
    }

    // deeper than this inside a capsule or sphere, the exact sweep certainly finds the shapes overlapping
    private const float InsideMargin = 0.005f;

    /// <summary>Does the running sweep's capsule start deep inside the capsule or sphere b0-b1 of radius <paramref name="rb"/>?</summary>
    private bool ClearlyInside(Vector3 b0, Vector3 b1, float rb)
    {
        var up = new Vector3(0f, _move.Half, 0f);
        CapsulePair.ClosestPoints(_sweepFrom - up, _sweepFrom + up, b0, b1, out var p, out var q);
        float deep = _move.Radius + rb - InsideMargin;
        return deep > 0f && Vector3.DistanceSquared(p, q) < deep * deep;
    }

    /// <summary>Does the capsule's box, swept along <paramref name="d"/> up to <paramref name="maxLambda"/>, meet the shape's box?</summary>
    private bool BoxReached(in JBoundingBox box, in JVector pos, in JVector d, float maxLambda)
    {
        float r = _move.Radius, h = _move.Half + r;
        float enter = 0f, exit = maxLambda;
        return Slab(box.Min.X - r, box.Max.X + r, pos.X, d.X, ref enter, ref exit)
               && Slab(box.Min.Y - h, box.Max.Y + h, pos.Y, d.Y, ref enter, ref exit)
               && Slab(box.Min.Z - r, box.Max.Z + r, pos.Z, d.Z, ref enter, ref exit);
    }

    private static bool Slab(float lo, float hi, float p, float d, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= lo && p <= hi;
        float t0 = (lo - p) / d, t1 = (hi - p) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    /// <summary>
    /// The capsule started inside several shapes: the pushes out depend on their order, so put
    /// them in the order the tree's walk meets them (depth first, the right branch before the left).
    /// </summary>
    private void OrderAsTheTree(List<IDynamicTreeProxy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && TreeMeetsFirst(x, list[j])) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private bool TreeMeetsFirst(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var nodes = Jitter.DynamicTree.Nodes;
        int na = a.NodePtr, nb = b.NodePtr;
        // climb the deeper one to the other's depth, then both until they are siblings
        int da = Depth(nodes, na), db = Depth(nodes, nb);
        for (; da > db; da--) na = nodes[na].Parent;
        for (; db > da; db--) nb = nodes[nb].Parent;
        if (na == nb) return false;
        while (nodes[na].Parent != nodes[nb].Parent)
        {
            na = nodes[na].Parent;
            nb = nodes[nb].Parent;
        }
        return nodes[nodes[na].Parent].Right == na;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int n)
    {
        int d = 0;
        for (; nodes[n].Parent != DynamicTree.NullNode; d++) n = nodes[n].Parent;
        return d;
    }
}
