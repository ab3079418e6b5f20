using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// Collide and slide for character controllers, in three passes as usual for capsules: up (the
/// rising part of the motion plus the step offset), sideways (horizontal part, sliding along walls
/// and walkable ground; steeper ground counts as a wall), down (the falling part plus the step taken
/// back). Shapes in Jitter2 are met by capsule sweeps; the terrain by sampling its height field after
/// each pass, so no speed can carry a controller through the ground.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum Pass { Up, Side, Down }

    private struct SweepHit
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
        public float Travel;
    }

    private readonly ControllerMove _move = new();
    private Vector3 _sweepDir;
    private Vector3 _sweepFrom, _sweepDelta;
    private readonly List<IDynamicTreeProxy> _overlaps = new();
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.RayCastFilterPre _probePre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private Behaviour[] _hitScratch = new Behaviour[16];
    private bool _moving;

    private void InitSweeps()
    {
        _sweepPre = proxy => Blocks(proxy) && (SweepEveryCandidate || MayReach(proxy));
        _probePre = Blocks;
        _sweepPost = result =>
        {
            var n = result.Normal;
            if (n.X == 0f && n.Y == 0f && n.Z == 0f)
            {
                if (result.Entity != null && !_overlaps.Contains(result.Entity)) _overlaps.Add(result.Entity);
                return false;
            }
            // the sweep normal points from the capsule to the obstacle: keep only what it moves into
            return n.X * _sweepDir.X + n.Y * _sweepDir.Y + n.Z * _sweepDir.Z > 1e-4f * MathF.Sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z);
        };
    }

    /// <summary>Can this tree entry stop the controller moving now?</summary>
    private bool Blocks(IDynamicTreeProxy proxy) => OwnerOf(proxy) is { } c && BlocksCollider(c);

    /// <summary>Can this collider's shapes stop the controller moving now?</summary>
    private bool BlocksCollider(Collider c)
    {
        if (ReferenceEquals(c, _move.Controller) || c.IsTrigger || !Live(c)) return false;
        if (ReferenceEquals(c.OwnerRef, _move.Controller!.OwnerRef)) return false;
        return !IsIgnoringCollision(_move.Controller, c);
    }

    /// <summary>Test every candidate of a sweep with the exact convex sweep, the near and the far (the plain way, kept to check against).</summary>
    internal bool SweepEveryCandidate;

    // a shape farther than this from the whole sweep is certainly missed by the exact sweep
    private const float ReachMargin = 0.01f;

    /// <summary>
    /// False only when the capsule of the running sweep stays clear of the entry's shape the whole
    /// way: the exact sweep would report nothing for it. Capsules and spheres are measured by their
    /// axes, other shapes by their bounds.
    /// </summary>
    private bool MayReach(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return true;
        bool hasAxis = CapsulePair.AxisOf(s, out var b0, out var b1, out float rb);
        return MayReach(s, hasAxis, b0, b1, rb);
    }

    /// <summary><see cref="MayReach(IDynamicTreeProxy)"/> with the shape's axis already found (when <paramref name="hasAxis"/>).</summary>
    private bool MayReach(RigidBodyShape? s, bool hasAxis, Vector3 b0, Vector3 b1, float rb)
    {
        var path = new PathReach(this);
        if (hasAxis) return path.MayReach(b0, b1, rb);
        var box = s!.WorldBoundingBox;
        float ex = _move.Radius + ReachMargin, ey = path.Half + ex;
        var min = Vector3.Min(path.From, path.To) - new Vector3(ex, ey, ex);
        var max = Vector3.Max(path.From, path.To) + new Vector3(ex, ey, ex);
        return box.Min.X <= max.X && box.Max.X >= min.X && box.Min.Y <= max.Y && box.Max.Y >= min.Y
               && box.Min.Z <= max.Z && box.Max.Z >= min.Z;
    }

    /// <summary>The running sweep's way as the reach test measures it: worked out once, it serves every entry the sweep meets.</summary>
    private readonly struct PathReach
    {
        public readonly Vector3 From, To;
        public readonly float Half, Reach;

        public PathReach(PhysicsWorld w)
        {
            From = w._sweepFrom;
            To = w._sweepFrom + w._sweepDelta;
            Half = w._move.Half;
            Reach = w._move.Radius + ReachMargin;
        }

        /// <summary><see cref="PhysicsWorld.MayReach(IDynamicTreeProxy)"/> for the capsule or sphere of axis b0-b1 and radius <paramref name="rb"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MayReach(Vector3 b0, Vector3 b1, float rb)
        {
            float reach = Reach + rb;
            var axis = b1 - b0;
            if (axis.X * axis.X + axis.Z * axis.Z <= 1e-12f * (axis.Y * axis.Y + 1e-12f))
            {
                // both upright: the capsule's centre path against the other axis lengthened by the capsule's own
                float lo = MathF.Min(b0.Y, b1.Y) - Half, hi = MathF.Max(b0.Y, b1.Y) + Half;
                if (ClearlyApart(From, To, b0.X, b0.Z, lo, hi, reach)) return false;
                CapsulePair.ClosestPoints(From, To, new Vector3(b0.X, lo, b0.Z), new Vector3(b0.X, hi, b0.Z), out var p, out var q);
                return Vector3.DistanceSquared(p, q) <= reach * reach;
            }
            CapsulePair.ClosestPoints(From, To, b0, b1, out var p2, out var q2);
            reach += Half;
            return Vector3.DistanceSquared(p2, q2) <= reach * reach;
        }
    }

    /// <summary>Ask every grid entry's reach through a call that works the sweep's way out afresh (the plain way, kept to check against).</summary>
    internal bool ReachByCall;

    // far beyond what rounding could move the distance measured below
    private const float ApartMargin = 0.01f;

    /// <summary>
    /// Is the path from-to certainly farther than <paramref name="reach"/> from the upright segment
    /// at (x, z) between heights lo and hi? Only its distance across and its height gap are
    /// measured: the distance in space is at least each, so a true answer is one the exact
    /// measure gives too, by a margin no rounding can cross.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ClearlyApart(Vector3 from, Vector3 to, float x, float z, float lo, float hi, float reach)
    {
        float apart = reach + ApartMargin;
        float below = lo - MathF.Max(from.Y, to.Y), above = MathF.Min(from.Y, to.Y) - hi;
        if (below > apart || above > apart) return true;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len2 = dx * dx + dz * dz;
        float t = len2 > 1e-12f ? Math.Clamp(((x - from.X) * dx + (z - from.Z) * dz) / len2, 0f, 1f) : 0f;
        float ox = from.X + t * dx - x, oz = from.Z + t * dz - z;
        return ox * ox + oz * oz > apart * apart;
    }

    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (_moving) return CollisionFlags.None; // a hit handler moving a controller again: refused
        SyncTransforms();
        var tr = cc.Transform;
        var startPos = tr.Position;
        var c0 = cc.WorldCenter();
        _move.Begin(cc, motion);
        if (!FetchNothingAhead) FetchNextMoves(cc);
        _moving = true;
        Vector3 c;
        try
        {
            var horiz = new Vector3(motion.X, 0f, motion.Z);
            bool canStep = cc.StepOffset > 0f && horiz.LengthSquared() > 1e-12f && cc.IsGrounded;
            c = RunPasses(c0, motion, canStep ? MathF.Min(cc.StepOffset, 2f * (_move.Half + _move.Radius)) : 0f, out float stepUsed);
            if (stepUsed > 0f && _move.Landed && _move.LandNormal.Y < _move.CosLimit && c.Y > c0.Y + MathF.Max(motion.Y, 0f) + 1e-3f)
                c = RunPasses(c0, motion, 0f, out _); // the step only climbed ground too steep to walk: take it back
            if (!MathX.IsFinite(c)) c = c0;
        }
        finally
        {
            _moving = false;
            _floorTerrain = null; // nothing kept beyond the move (the terrain may go with its scene)
        }

        var newPos = startPos + (c - c0);
        tr.Position = newPos;
        var body = cc.OwnBody;
        if (body != null) { PlaceController(body, c.J()); UpdateBounds(cc); }
        if (!FetchNothingAhead) KeepMoveEnd(cc, tr, body);
        cc.SyncedVersion = tr.Version;
        float dt = _runtime.Time.DeltaTime;
        cc.Finish(_move.Flags, dt > 0f ? (newPos - startPos) / dt : Vector3.Zero);
        var flags = _move.Flags;
        _move.Controller = null;
        DispatchHits(cc);
        return flags;
    }

    /// <summary>Ask for nothing ahead of the moves (the plain way, kept to check against).</summary>
    internal bool FetchNothingAhead;

    /// <summary>
    /// In a crowd, what a move touches has mostly left the caches since the last frame: the
    /// controller, its transform and, at the move's end, its root's children (marked moved), its
    /// shape, body and bounds. Moves come in much the same order every frame, so each controller
    /// remembers the one that moved after it, and a move asks for the next mover's things where that
    /// mover's last move found them, and for the lines of the one after that (which hold where its
    /// things are, asked for in turn by the next move). Only hints: a wrong guess costs wasted
    /// fetches, nothing else.
    /// </summary>
    private void FetchNextMoves(CharacterController cc)
    {
        if (!CacheHint.Works) return;
        var prev = _lastMover;
        if (prev == null || !ReferenceEquals(prev.NextMover, cc))
        {
            // not the one guessed: what it touches still comes in while it sweeps
            if (prev != null) FollowedBy(prev, cc);
            FetchMoveOf(cc);
        }
        _lastMover = cc;
        // its root's children, through the list that came in with the last move
        if (cc.MoveEnd[MoveEndChildren] is List<Transform> children)
            for (int i = 0; i < children.Count && i < FetchedChildren; i++) CacheHint.Fetch(children[i], 2);
        var next = cc.NextMover;
        if (next == null) return;
        FetchMoveOf(next);
        if (next.NextMover is { } after) CacheHint.Fetch(after, ControllerLines);
    }

    // a controller's lines, its kept guesses included
    private const int ControllerLines = 6;
    // the children asked for (a creature's root has its model and a point or two)
    private const int FetchedChildren = 3;

    private void FetchMoveOf(CharacterController cc)
    {
        for (int i = 0; i < MoveEndObjects.Length; i++)
            if (cc.MoveEnd[i] is { } o) CacheHint.Fetch(o, 2);
        int at = cc.EntryIndex;
        if ((uint)at < (uint)_entryCount) CacheHint.FetchAt(ref _entries[at]);
    }

    // the controller that moved last (the next move tells it who came after it)
    private CharacterController? _lastMover;

    /// <summary>Guess that <paramref name="next"/> moves after <paramref name="cc"/>: each is then the other's only guess (so that a controller leaving is forgotten by all).</summary>
    private static void FollowedBy(CharacterController cc, CharacterController next)
    {
        if (cc.NextMover is { } oldNext) oldNext.PrevMover = null;
        if (next.PrevMover is { } oldPrev) oldPrev.NextMover = null;
        cc.NextMover = next;
        next.PrevMover = cc;
    }

    // where KeepMoveEnd puts things (a slot left empty when there is nothing)
    private const int MoveEndTransform = 0, MoveEndChildren = 1, MoveEndChildArray = 2, MoveEndShapes = 3, MoveEndShapeArray = 4, MoveEndShape = 5, MoveEndBody = 6;

    /// <summary>Note where this move found what it touched late, for <see cref="FetchNextMoves"/>: all its own, or its root transform's.</summary>
    private static void KeepMoveEnd(CharacterController cc, Transform tr, Jitter2.Dynamics.RigidBody? body)
    {
        var children = tr.ChildList;
        var shapes = cc.Shapes;
        Keep(ref cc.MoveEnd[MoveEndTransform], tr);
        Keep(ref cc.MoveEnd[MoveEndChildren], children);
        Keep(ref cc.MoveEnd[MoveEndChildArray], children == null ? null : ListItems<Transform>.Of(children));
        Keep(ref cc.MoveEnd[MoveEndShapes], shapes);
        Keep(ref cc.MoveEnd[MoveEndShapeArray], ListItems<RigidBodyShape>.Of(shapes));
        Keep(ref cc.MoveEnd[MoveEndShape], shapes.Count > 0 ? shapes[0] : null);
        Keep(ref cc.MoveEnd[MoveEndBody], body);
    }

    // mostly the same as last time: written only when not (writing a reference costs more than reading one)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Keep(ref object? slot, object? o)
    {
        if (!ReferenceEquals(slot, o)) slot = o;
    }

    /// <summary>A controller leaves the world: no guess of or by it is kept (nothing outlives its object through them).</summary>
    private void ForgetMoves(CharacterController cc)
    {
        if (ReferenceEquals(_lastMover, cc)) _lastMover = null;
        if (cc.NextMover is { } next) next.PrevMover = null;
        if (cc.PrevMover is { } prev) prev.NextMover = null;
        cc.NextMover = cc.PrevMover = null;
        for (int i = 0; i < MoveEndObjects.Length; i++) cc.MoveEnd[i] = null;
    }

    /// <summary>The array a list keeps its items in (reached by name; null if the runtime's list has no such field).</summary>
    private static class ListItems<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        private static extern ref T[] Items(List<T> list);

        private static readonly bool Reachable = Probe();

        private static bool Probe()
        {
            try { return Items(new List<T>()) != null; }
            catch (MissingFieldException) { return false; }
        }

        public static T[]? Of(List<T> list) => Reachable ? Items(list) : null;
    }

    private Vector3 RunPasses(Vector3 c0, Vector3 motion, float stepUp, out float stepUsed)
    {
        _move.StartPasses();
        var c = c0;
        float up = MathF.Max(motion.Y, 0f) + stepUp;
        if (up > 0f) c = Slide(c, new Vector3(0f, up, 0f), Pass.Up);
        stepUsed = MathX.Clamp(c.Y - c0.Y - MathF.Max(motion.Y, 0f), 0f, stepUp);
        _move.StepUsed = stepUsed;
        _move.Foot0 = c0.Y - _move.Half - _move.Radius;
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        if (horiz.LengthSquared() > 0f)
        {
            var sideStart = c;
            c = Slide(c, horiz, Pass.Side);
            c = TerrainSide(c, sideStart);
        }
        float down = MathF.Max(-motion.Y, 0f) + stepUsed;
        if (down > 0f) c = Slide(c, new Vector3(0f, -down, 0f), Pass.Down);
        c = TerrainDown(c);
        return c;
    }

    private Vector3 Slide(Vector3 c, Vector3 delta, Pass pass)
    {
        var remaining = delta;
        var prevN = Vector3.Zero;
        for (int iter = 0; iter < 5; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            bool hit = Sweep(c, remaining, out var h);
            if (_overlaps.Count > 0)
            {
                c = Depenetrate(c, ref remaining);
                if (!hit) continue;
                hit = Sweep(c, remaining, out h);
                len = remaining.Length();
                if (len < 1e-6f) break;
                dir = remaining / len;
                _overlaps.Clear();
            }
            if (!hit) { c += remaining; _move.Moved += len; break; }
            c += dir * h.Travel;
            _move.Moved += h.Travel;
            AddHit(h.Collider, h.Point, h.Normal);
            var n = h.Normal;
            if (pass == Pass.Up) break;
            bool walkable = n.Y >= _move.CosLimit;
            if (pass == Pass.Down && !walkable && _move.StepUsed > 0f && h.Point.Y <= _move.Foot0 + _move.StepUsed + 1e-3f
                && ProbeStepTop(c, h.Point, out var top))
            {
                // resting on the edge of a step whose top is walkable: that is ground
                _move.Hits[^1] = new ControllerHit(_move.Controller!, h.Collider, h.Point, top, _move.Direction, _move.Moved);
                _move.Landed = true; _move.LandNormal = top; break;
            }
            if (pass == Pass.Down && walkable) { _move.Landed = true; _move.LandNormal = n; break; }
            if (pass == Pass.Down && n.Y > 0f) { _move.Landed = true; _move.LandNormal = n; }
            var pn = n;
            if (pass == Pass.Side && !walkable)
            {
                pn = new Vector3(n.X, 0f, n.Z);
                float pl = pn.Length();
                if (pl < 1e-4f) break;
                pn /= pl;
            }
            var rest = remaining - dir * h.Travel;
            var next = rest - pn * Vector3.Dot(rest, pn);
            if (prevN != Vector3.Zero && Vector3.Dot(next, prevN) < 0f)
            {
                var crease = Vector3.Cross(prevN, pn);
                float cl = crease.Length();
                next = cl > 1e-4f ? crease / cl * Vector3.Dot(rest, crease / cl) : Vector3.Zero;
            }
            if (pass == Pass.Side && !walkable && next.Y > 0f) next.Y = 0f;
            prevN = pn;
            remaining = next;
        }
        _overlaps.Clear();
        return c;
    }

    /// <summary>Is there walkable ground just beyond an edge the capsule rests on? Its normal if so.</summary>
    private bool ProbeStepTop(Vector3 c, Vector3 contact, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var outward = new Vector3(contact.X - c.X, 0f, contact.Z - c.Z);
        float ol = outward.Length();
        if (ol < 1e-5f) return false;
        var origin = contact + outward / ol * 0.03f + new Vector3(0f, 0.1f, 0f);
        if (!Jitter.DynamicTree.RayCast(origin.J(), new JVector(0f, -1f, 0f), 0.2f, _probePre, _rayPost, out _, out var n, out _)) return false;
        normal = Vector3.Normalize(n.N());
        return normal.Y >= _move.CosLimit;
    }

    private bool Sweep(Vector3 c, Vector3 delta, out SweepHit hit)
    {
        hit = default;
        _overlaps.Clear();
        float len = delta.Length();
        if (len < 1e-9f) return false;
        _sweepDir = delta / len;
        var q = JQuaternion.Identity;
        var pos = c.J();
        var d = delta.J();
        float maxLambda = (len + _move.Skin) / len;
        _sweepFrom = c;
        _sweepDelta = delta * maxLambda;
        IDynamicTreeProxy? proxy = null;
        JVector pointB = default, normal = default;
        float lambda = 0f;
        bool found = false, decided = false;
        if (!SweepByTree) found = GridSweep(in pos, in d, maxLambda, false, out decided, out proxy, out pointB, out normal, out lambda);
        if (!decided)
            found = Jitter.DynamicTree.SweepCastCapsule(_move.Radius, _move.Half, in q, in pos, in d, maxLambda, _sweepPre, _sweepPost,
                out proxy, out _, out pointB, out normal, out lambda);
        if (!found) return false;
        var owner = proxy == null ? null : OwnerOf(proxy);
        if (owner == null) return false;
        var n = -normal.N();
        float nl = n.Length();
        n = nl > 1e-9f ? n / nl : -_sweepDir;
        float cosA = MathF.Max(-Vector3.Dot(_sweepDir, n), 0.25f);
        hit = new SweepHit
        {
            Collider = owner,
            Point = pointB.N(),
            Normal = n,
            Travel = MathF.Max(0f, lambda * len - _move.Skin / cosA),
        };
        return true;
    }

    /// <summary>Push the capsule out of the shapes it started inside; motion into them is taken out.</summary>
    private Vector3 Depenetrate(Vector3 c, ref Vector3 remaining)
    {
        var cap = new CapsuleSupport { Radius = _move.Radius, HalfLength = _move.Half };
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            if (_overlaps[i] is not RigidBodyShape s || s.RigidBody == null) continue;
            var owner = OwnerOf(s);
            if (owner == null) continue;
            Vector3 n, point;
            float pen;
            var up = new Vector3(0f, _move.Half, 0f);
            if (CapsulePair.AxisOf(s, out var a0, out var a1, out float ra)
                && CapsulePair.Separate(a0, a1, ra, c - up, c + up, _move.Radius, out point, out n, out pen))
            {
                if (!(pen > -_move.Skin)) continue;
            }
            else
            {
                var q = s.RigidBody.Orientation;
                var p = s.RigidBody.Position;
                var jc = c.J();
                if (!NarrowPhase.Collision(in s, in cap, in q, in identity, in p, in jc, out var pa, out _, out var jn, out pen)) continue;
                if (!(pen > -_move.Skin)) continue;
                n = jn.N();
                float nl = n.Length();
                if (nl < 1e-9f) continue;
                n /= nl;
                point = pa.N();
            }
            c += n * (pen + _move.Skin);
            AddHit(owner, point, n);
            float into = Vector3.Dot(remaining, n);
            if (into < 0f) remaining -= n * into;
        }
        _overlaps.Clear();
        return c;
    }

    private Vector3 TerrainSide(Vector3 c, Vector3 sideStart)
    {
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (!Live(t) || IsIgnoringCollision(_move.Controller!, t) || t.HeightField == null) continue;
            float r = _move.Radius;
            float floor = SphereFloor(t, c.X, c.Z, r, out var contact, out var n) + _move.Skin;
            float bottom = c.Y - _move.Half;
            if (!t.HeightField.Contains(c.X, c.Z) || bottom >= floor - 1e-5f) continue;
            if (n.Y < _move.CosLimit)
            {
                // too steep to walk: keep the sideways motion that does not go into the slope
                var nh = new Vector3(n.X, 0f, n.Z);
                float nl = nh.Length();
                if (nl > 1e-6f)
                {
                    nh /= nl;
                    var moved = new Vector3(c.X - sideStart.X, 0f, c.Z - sideStart.Z);
                    float into = Vector3.Dot(moved, nh);
                    if (into < 0f) c -= nh * into;
                }
                float f2 = SphereFloor(t, c.X, c.Z, r, out contact, out n) + _move.Skin;
                if (f2 - (c.Y - _move.Half) > 0.05f)
                {
                    c.X = sideStart.X;
                    c.Z = sideStart.Z;
                    f2 = SphereFloor(t, c.X, c.Z, r, out contact, out n) + _move.Skin;
                }
                floor = f2;
                bottom = c.Y - _move.Half;
                if (bottom < floor) c.Y += floor - bottom;
            }
            else c.Y += floor - bottom;
            AddHit(t, contact, n);
        }
        return c;
    }

    /// <summary>Measure the ground under the capsule afresh every time, even where a move measured it at the same place (the plain way, kept to check against).</summary>
    internal bool MeasureFloorAfresh;

    // the ground as last measured in this move, and where: the down pass mostly ends where the sideways pass left the capsule
    private TerrainCollider? _floorTerrain;
    private int _floorX, _floorZ, _floorR;
    private float _floor;
    private Vector3 _floorContact, _floorNormal;

    /// <summary><see cref="TerrainCollider.SphereFloor"/>, given again without sampling when this move already asked it at the very same place (bit for bit).</summary>
    private float SphereFloor(TerrainCollider t, float x, float z, float r, out Vector3 contact, out Vector3 normal)
    {
        int bx = BitConverter.SingleToInt32Bits(x), bz = BitConverter.SingleToInt32Bits(z), br = BitConverter.SingleToInt32Bits(r);
        if (!MeasureFloorAfresh && ReferenceEquals(t, _floorTerrain) && bx == _floorX && bz == _floorZ && br == _floorR)
        {
            contact = _floorContact;
            normal = _floorNormal;
            return _floor;
        }
        _floor = t.SphereFloor(x, z, r, out contact, out normal);
        _floorTerrain = t;
        _floorX = bx; _floorZ = bz; _floorR = br;
        _floorContact = contact;
        _floorNormal = normal;
        return _floor;
    }

    private Vector3 TerrainDown(Vector3 c)
    {
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (!Live(t) || IsIgnoringCollision(_move.Controller!, t) || t.HeightField == null || !t.HeightField.Contains(c.X, c.Z)) continue;
            float floor = SphereFloor(t, c.X, c.Z, _move.Radius, out var contact, out var n) + _move.Skin;
            float bottom = c.Y - _move.Half;
            if (bottom >= floor - 1e-5f) continue;
            c.Y += floor - bottom;
            _move.Landed = true;
            _move.LandNormal = n;
            AddHit(t, contact, n);
        }
        return c;
    }

    private void AddHit(Collider collider, Vector3 point, Vector3 normal)
    {
        if (normal.Y > 0.01f) _move.Flags |= CollisionFlags.Below;
        else if (normal.Y < -0.01f) _move.Flags |= CollisionFlags.Above;
        else _move.Flags |= CollisionFlags.Sides;
        _move.Hits.Add(new ControllerHit(_move.Controller!, collider, point, normal, _move.Direction, _move.Moved));
    }

    private void DispatchHits(CharacterController cc)
    {
        if (_move.Hits.Count == 0) return;
        var o = cc.OwnerRef;
        // nobody on the object listens (most objects): nothing to call
        if (o == null || o.Destroyed || !HearsHits(cc, o)) { _move.Hits.Clear(); return; }
        // copy out: a handler may move a controller again, which refills the list
        bool nested = _dispatchDepth > 0;
        int hitCount = _move.Hits.Count;
        var copy = !nested && hitCount <= _hitCopy.Length ? _hitCopy : new ControllerHit[hitCount];
        if (!nested && copy.Length > _hitCopy.Length) _hitCopy = copy;
        _move.Hits.CopyTo(copy);
        _move.Hits.Clear();
        var list = o.BehaviourList;
        int n = list.Count;
        var scratch = !nested && n <= _hitScratch.Length ? _hitScratch : new Behaviour[n];
        list.CopyTo(scratch);
        _dispatchDepth++;
        try
        {
            for (int h = 0; h < hitCount; h++)
            {
                var hit = copy[h];
                for (int i = 0; i < n; i++)
                {
                    var b = scratch[i];
                    if (b.Removed) continue;
                    try { b.CallOnControllerHit(hit); }
                    catch (Exception e) { _runtime.Log.Error($"{b}: {e}"); }
                }
            }
        }
        finally
        {
            _dispatchDepth--;
            Array.Clear(scratch, 0, n);
        }
    }

    /// <summary>Ask every behaviour whether it hears controller hits, at every move (the plain way, kept to check against).</summary>
    internal bool AskEveryHitListener;

    /// <summary>
    /// Does a behaviour of the object hear controller hits? The answer is kept with the controller
    /// for the object's behaviours as they were: the list counts its changes, so the same list at the
    /// same count holds the same behaviours.
    /// </summary>
    private bool HearsHits(CharacterController cc, SceneObject o)
    {
        var list = o.BehaviourList;
        int changes = list.Changes;
        if (!AskEveryHitListener && ReferenceEquals(cc.HeardList, list) && cc.HeardChanges == changes) return cc.Hears;
        bool hears = AnyHearsHits(list);
        cc.HeardList = list;
        cc.HeardChanges = changes;
        cc.Hears = hears;
        return hears;
    }

    private static bool AnyHearsHits(List<Behaviour> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Hooks.Has(HookKind.ControllerHit)) return true;
        return false;
    }

    private int _dispatchDepth;
    private ControllerHit[] _hitCopy = new ControllerHit[16];
}
