using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// The collision world of a runtime: colliders, rigid bodies, triggers, character controllers and
/// the queries. Jitter2 holds every shape except the terrain, which is answered from its height
/// field. Main thread only. Colliders take part while they are enabled on active objects; a
/// destroyed object's colliders stop taking part at once.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A layer mask that accepts every layer.</summary>
    public const int AllLayers = -1;

    private readonly Runtime _runtime;
    internal readonly World Jitter;
    private readonly List<Collider> _colliders = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashSet<long> _ignored = new();
    private int _nextId;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Jitter = new World();
        Jitter.BroadPhaseFilter = new PairFilter(this);
        Jitter.DynamicTree.Filter = MayTouch;
        InitQueries();
        InitSweeps();
    }

    /// <summary>The runtime this world belongs to.</summary>
    public Runtime Runtime => _runtime;

    /// <summary>Free the Jitter2 world's buffers; the runtime does this when it is disposed.</summary>
    public void Dispose() => Jitter.Dispose();

    /// <summary>Acceleration of dynamic bodies with gravity, in m/s² (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.N();
        set => Jitter.Gravity = value.J();
    }

    /// <summary>Colliders in the world (terrain included).</summary>
    public int ColliderCount => _colliders.Count + _terrains.Count;

    internal IReadOnlyList<TerrainCollider> Terrains => _terrains;

    // --- registration -------------------------------------------------------------------------------

    // Ids only order colliders by age and key their pairs; the world keeps no table from id to
    // collider, so that nothing it issued an id to outlives its object.
    internal void EnsureId(Collider c)
    {
        if (c.Id != 0) return;
        c.Id = ++_nextId;
        c.IdWorld = this;
    }

    /// <summary>
    /// A collider's object is destroyed: drop every trace of it (its ignored pairs too), also for
    /// one that never took part (a switched-off creature given ignored pairs at load).
    /// </summary>
    internal void Forget(Collider c)
    {
        Unregister(c);
        if (c.OwnBody != null) // a body made for it while it was out of the world
        {
            Jitter.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        if (c.IgnoredWith is { } partners)
        {
            foreach (var other in partners)
            {
                _ignored.Remove(PairKey(c.Id, other.Id));
                other.IgnoredWith?.Remove(c);
            }
            c.IgnoredWith = null;
        }
        c.IdWorld = null;
    }

    /// <summary>
    /// Let go of what the last queries, moves and trigger reports left in the world's scratch
    /// buffers: they would keep destroyed objects (and a whole unloaded scene) reachable.
    /// Runs at the end of every frame.
    /// </summary>
    internal void ReleaseScratch()
    {
        _proxies.Clear();
        _found.Clear();
        _hits.Clear();
        _overlaps.Clear();
        _events.Clear();
        _nextPairs.Clear();
        _move.Hits.Clear();
        Array.Clear(_hitScratch);
        Array.Clear(_hitCopy);
        Array.Clear(_dispatchScratch);
        _qExclude = null;
    }

    internal void Register(Collider c)
    {
        if (c.World != null) return;
        EnsureId(c);
        c.World = this;
        if (c is TerrainCollider t)
        {
            t.Refresh();
            _terrains.Add(t);
            return;
        }
        _colliders.Add(c);
        ListTrigger(c, registered: true);
        AttachBody(c);
        AddEntry(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (c is TerrainCollider t) _terrains.Remove(t);
        else
        {
            _colliders.Remove(c);
            ListTrigger(c, registered: false);
            RemoveEntry(c);
            DetachBody(c);
        }
        c.World = null; // its trigger pairs end (exit) at the next step
    }

    /// <summary>Rebuild the shapes of a registered collider (after a size or trigger change).</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this) return;
        if (c is TerrainCollider) return;
        DetachBody(c);
        ListTrigger(c, registered: true);
        AttachBody(c);
    }

    private void AttachBody(Collider c)
    {
        var scale = c.Transform.LossyScale;
        if (ReferenceEquals(c.Shapes, Collider.NoShapes)) c.Shapes = TakeShapeList();
        c.Shapes.Clear();
        if (!c.IsTrigger || !c.CreateKeptShapes(this, c.Shapes, scale)) c.CreateShapes(c.Shapes, scale);
        c.SyncedScale = scale;
        c.SyncedVersion = c.Transform.Version;
        var rb = c.AlwaysOwnBody ? null : RigidbodyOf(c.Object);
        if (rb != null)
        {
            c.Rb = rb;
            AddShapes(rb.Body!, c.Shapes);
            rb.UpdateMass();
            UpdateBounds(c);
            return;
        }
        var body = NewBody(c.IsTrigger);
        body.Tag = c;
        body.MotionType = MotionType.Static;
        AddShapes(body, c.Shapes);
        c.OwnBody = body;
        LinkParts(c.OwnerRef);
        PlaceOwnBody(c);
        UpdateBounds(c);
        Watch(c.Transform);
    }

    private void DetachBody(Collider c)
    {
        // by identity: the body of an object being destroyed reads as missing, and its shapes must still come off
        if (c.Rb is { } rb)
        {
            if (rb.Body != null) RemoveShapes(rb.Body, c.Shapes);
            rb.UpdateMass();
            c.Rb = null;
        }
        else if (c.OwnBody != null)
        {
            RemoveShapes(c.OwnBody, c.Shapes);
            FreeBody(c.OwnBody, c.IsTrigger);
            c.OwnBody = null;
            LinkParts(c.OwnerRef);
        }
        if (c.IsTrigger) FreeShapes(c.Shapes);
        GiveBackShapeList(c);
    }

    private static Rigidbody? RigidbodyOf(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody r && r.Body != null && !r.Removed) return r;
        return null;
    }

    private static void PlaceOwnBody(Collider c)
    {
        var body = c.OwnBody!;
        var tr = c.Transform;
        if (c is CharacterController cc)
        {
            body.Position = cc.WorldCenter().J();
            body.Orientation = JQuaternion.Identity;
        }
        else
        {
            body.Position = tr.Position.J();
            body.Orientation = tr.Rotation.J();
        }
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.World != null) return;
        rb.World = this;
        var body = NewBody(OnlyTriggers(rb.Object));
        body.Tag = rb;
        body.Position = rb.Transform.Position.J();
        body.Orientation = rb.Transform.Rotation.J();
        rb.Body = body;
        rb.SyncedVersion = rb.Transform.Version;
        Watch(rb.Transform);
        rb.Apply();
        _bodies.Add(rb);
        var list = rb.Object.BehaviourList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.World == this && !c.AlwaysOwnBody && c.Rb == null) Rebuild(c);
        rb.UpdateMass();
        LinkParts(rb.OwnerRef);
        body.Velocity = rb.StoredVelocity.J();
        body.AngularVelocity = rb.StoredAngularVelocity.J();
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        var body = rb.Body!;
        rb.StoreVelocities(body.Velocity.N(), body.AngularVelocity.N());
        // only the body's own object's colliders ride on it; compared by identity, since a body torn
        // down with its destroyed object already reads as missing, as does every collider's empty Rb
        var moved = _riders;
        int first = moved.Count; // an attach below may unregister another body's object in turn
        var list = rb.Object.BehaviourList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && ReferenceEquals(c.Rb, rb)) moved.Add(c);
        for (int i = first; i < moved.Count; i++) DetachBody(moved[i]);
        FreeBody(body, OnlyTriggers(rb.Object));
        rb.Body = null;
        rb.World = null;
        LinkParts(rb.OwnerRef);
        _bodies.Remove(rb);
        for (int i = first; i < moved.Count; i++) AttachBody(moved[i]);
        moved.RemoveRange(first, moved.Count - first);
    }

    private readonly List<Collider> _riders = new();

    /// <summary>The collider a tree proxy belongs to.</summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is ColliderShape cs) return cs.Owner;
        return (proxy as RigidBodyShape)?.RigidBody?.Tag as Collider;
    }

    // --- ignoring pairs ------------------------------------------------------------------------------

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Stop (or, with <paramref name="ignore"/> false, restore) contacts, trigger reports and
    /// controller blocking between two colliders. Holds while both exist, also across switching off.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignored.Add(key))
            {
                (a.IgnoredWith ??= new List<Collider>()).Add(b);
                (b.IgnoredWith ??= new List<Collider>()).Add(a);
            }
        }
        else if (_ignored.Remove(key))
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
        if (a.Rb?.Body != null) a.Rb.Body.SetActivationState(true);
        if (b.Rb?.Body != null) b.Rb.Body.SetActivationState(true);
    }

    /// <summary>Pairs ignored now (for tests and diagnostics).</summary>
    internal int IgnoredPairCount => _ignored.Count;

    /// <summary>True when collisions between the two colliders are switched off.</summary>
    public bool IsIgnoringCollision(Collider a, Collider b) =>
        _ignored.Count > 0 && a.Id != 0 && b.Id != 0 && _ignored.Contains(PairKey(a.Id, b.Id));

    /// <summary>
    /// Which pairs of tree entries Jitter2 keeps as possible contacts while their boxes overlap:
    /// shapes of different bodies, except a controller's shape with any shape not on a rigid body.
    /// A controller's body is its own and always static, as is the body of every collider without a
    /// rigid body while its shapes are in the tree, so such a pair never makes a contact (the step
    /// passes over pairs of bodies neither of which is simulated); in a packed crowd, leaving them
    /// out spares every move the pair bookkeeping of each neighbour, and lets a placement away from
    /// rigid bodies skip the tree walks altogether (<see cref="PlaceController"/>).
    /// </summary>
    private bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && (KeepControllerPairs || ((!OnController(a) || OnRigidBody(b)) && (!OnController(b) || OnRigidBody(a))));

    private static bool OnController(IDynamicTreeProxy p) => p is RayCapsuleShape { OnController: true } or ControllerSphereShape;

    /// <summary>Keep pairs of controllers' shapes among the tree's possible contacts too (the plain way, kept to check against; set it before anything is added).</summary>
    internal bool KeepControllerPairs;

    /// <summary>Which pairs Jitter2 may make contacts for: solid, not ignored, one side simulated.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;

        public PairFilter(PhysicsWorld w) { _w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var ca = OwnerOf(proxyA);
            var cb = OwnerOf(proxyB);
            if (ca is null || cb is null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ba = (proxyA as RigidBodyShape)?.RigidBody;
            var bb = (proxyB as RigidBodyShape)?.RigidBody;
            if (ba == null || bb == null || ba == bb) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (ca.OwnerRef == cb.OwnerRef) return false;
            return !_w.IsIgnoringCollision(ca, cb);
        }
    }

    // --- keeping poses in step --------------------------------------------------------------------------

    /// <summary>
    /// Bring every collider and body up to its transform. Runs at each physics step and before each
    /// query and controller move; only the transforms that changed since (themselves or through a
    /// parent) are visited. Call it yourself only for diagnostics.
    /// </summary>
    public void SyncTransforms()
    {
        if (SyncEveryCollider) { SyncAll(); return; }
        var moved = _moved;
        if (moved.Count == 0) return;
        if (!ScanBehavioursToSync)
        {
            // a rebuild or a body placed here may move nothing else, but take the list as it stands
            bool fetch = FetchAheadInSync && CacheHint.Works;
            for (int i = 0; i < moved.Count; i++)
            {
                if (fetch) FetchAhead(moved, i);
                var tr = moved[i];
                tr.WaitingForSync = false;
                for (var p = tr.PhysicsParts; p is not null;)
                {
                    if (p is Rigidbody rb)
                    {
                        if (rb.World == this) SyncBody(rb, tr);
                        p = rb.NextPhysicsPart;
                    }
                    else
                    {
                        var c = (Collider)p;
                        if (c.World == this && c.OwnBody != null) SyncCollider(c, tr);
                        p = c.NextPhysicsPart;
                    }
                }
            }
            moved.Clear();
            return;
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var tr = moved[i];
            tr.WaitingForSync = false;
            var list = tr.Object.BehaviourList;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k] is Collider c)
                {
                    if (c.World == this && c.OwnBody != null) SyncCollider(c, tr);
                }
                else if (list[k] is Rigidbody rb && rb.World == this) SyncBody(rb, tr);
            }
        }
        moved.Clear();
    }

    /// <summary>A transform whose world pose changed: its colliders and body are placed again at the next sync.</summary>
    internal void NoteMoved(Transform t)
    {
        if (t.WaitingForSync) return;
        t.WaitingForSync = true;
        _moved.Add(t);
    }

    /// <summary>This object's bodies follow its transform: every change to it (or to a parent) is noted.</summary>
    internal void Watch(Transform t)
    {
        t.Watcher = this;
    }

    private readonly List<Transform> _moved = new();

    /// <summary>Ask for what the syncs of the next moved transforms will read, a few transforms ahead (only a hint: off, nothing is asked for).</summary>
    internal bool FetchAheadInSync = true;

    // A long sync (the step's, after every creature's fall step) mostly waits for memory: each moved
    // transform, its first collider or body, the collider's Jitter body, the body's data and the
    // collider's shape list, each found through the one before. Each is asked for in a stage of its
    // own, from what the stage before brought in two transforms earlier.
    private void FetchAhead(List<Transform> moved, int i)
    {
        int n = moved.Count;
        if (i + 8 < n) CacheHint.Fetch(moved[i + 8], 4);
        if (i + 6 < n && moved[i + 6].PhysicsParts is { } part) CacheHint.Fetch(part, 3);
        if (i + 4 < n && moved[i + 4].PhysicsParts is Collider { OwnBody: { } body } c)
        {
            CacheHint.Fetch(body, 2);
            CacheHint.Fetch(c.Shapes, 1);
        }
        if (i + 2 < n && moved[i + 2].PhysicsParts is Collider { OwnBody: { } near } nc && nc.World == this) // a body of this world: its data is there
        {
            CacheHint.FetchAt(ref near.Data, 2);
            var shapes = CollectionsMarshal.AsSpan(nc.Shapes);
            if (shapes.Length > 0) CacheHint.FetchAt(ref shapes[0]);
        }
    }

    /// <summary>Find each moved object's colliders and bodies by looking at all its behaviours (the plain way, kept to check against).</summary>
    internal bool ScanBehavioursToSync;

    // Each object's colliders with a body of their own and its rigid bodies, in the order of its
    // behaviour list, are chained from its transform: a sync walks only those, not every behaviour
    // of every moved object. Worked out again whenever one of them joins or leaves a body (rare).
    private static void LinkParts(SceneObject? o)
    {
        if (o is null) return;
        Behaviour? first = null, last = null;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            bool placed;
            if (b is Collider c) { c.NextPhysicsPart = null; placed = c.World != null && c.OwnBody != null; }
            else if (b is Rigidbody r) { r.NextPhysicsPart = null; placed = r.World != null; }
            else continue;
            if (!placed) continue;
            if (last is null) first = b;
            else if (last is Collider lc) lc.NextPhysicsPart = b;
            else ((Rigidbody)last).NextPhysicsPart = b;
            last = b;
        }
        o.Transform.PhysicsParts = first;
    }

    /// <summary>Walk every collider and body at each sync instead of only the moved ones (the plain way, kept to check against).</summary>
    internal bool SyncEveryCollider;

    /// <summary>The plain sync: every collider and body compared with its transform.</summary>
    internal void SyncAll()
    {
        foreach (var t in _moved) t.WaitingForSync = false;
        _moved.Clear();
        var cs = _colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.OwnBody == null) continue;
            var tr = c.OwnerRef!.Transform;
            if (tr.Version == c.SyncedVersion) continue;
            c.SyncedVersion = tr.Version;
            if (tr.LossyScale != c.SyncedScale) Rebuild(c);
            else { PlaceOwnBody(c); UpdateBounds(c); }
        }
        var bs = _bodies;
        for (int i = 0; i < bs.Count; i++) SyncBody(bs[i], bs[i].OwnerRef!.Transform);
    }

    private void SyncCollider(Collider c, Transform tr)
    {
        if (tr.Version == c.SyncedVersion) return;
        c.SyncedVersion = tr.Version;
        var scale = tr.LossyScale;
        if (scale != c.SyncedScale) { Rebuild(c); return; }
        var body = c.OwnBody!;
        if (c is CharacterController cc)
        {
            // an upright capsule turning on the spot stays where it is
            var centre = cc.WorldCenter();
            if (body.Position.N() == centre) return;
            PlaceController(body, centre.J());
        }
        else
        {
            var p = tr.Position;
            var q = tr.Rotation;
            if (body.Position.N() == p && body.Orientation.N() == q) return;
            body.Position = p.J();
            body.Orientation = q.J();
        }
        UpdateBounds(c);
    }

    private void SyncBody(Rigidbody rb, Transform tr)
    {
        if (tr.Version == rb.SyncedVersion) return;
        rb.SyncedVersion = tr.Version;
        rb.Body!.Position = tr.Position.J();
        rb.Body.Orientation = tr.Rotation.J();
        if (!rb.IsKinematic) rb.Body.SetActivationState(true);
        UpdateBoundsOf(rb);
    }

    // --- the step ------------------------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds: bodies move, triggers report.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SyncTransforms();
        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++) if (!_bodies[i].IsKinematic) { anyDynamic = true; break; }
        if (anyDynamic)
        {
            Jitter.Step(dt, multiThread: false);
            GroundBodiesOnTerrain();
            WriteBackBodies();
        }
        TriggerPass();
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic || rb.Body == null || rb.OwnerRef == null || rb.OwnerRef.Destroyed) continue;
            var tr = rb.OwnerRef.Transform;
            var p = rb.Body.Position.N();
            var q = rb.Body.Orientation.N();
            if (tr.Position != p) tr.Position = p;
            if (tr.Rotation != q) tr.Rotation = q;
            rb.SyncedVersion = tr.Version;
            UpdateBoundsOf(rb);
        }
    }

    /// <summary>Dynamic bodies rest on the terrain: their lowest point is kept on the height field.</summary>
    private void GroundBodiesOnTerrain()
    {
        if (_terrains.Count == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (rb.IsKinematic || body == null || body.Shapes.Count == 0) continue;
            bool solid = false;
            var q = body.Orientation;
            var down = JVector.Transform(new JVector(0f, -1f, 0f), JQuaternion.Conjugate(q));
            var pos = body.Position;
            float lowest = float.MaxValue; JVector low = pos;
            foreach (var s in body.Shapes)
            {
                if (OwnerOf(s) is not { IsTrigger: false }) continue; // triggers pass through the ground as through everything
                s.SupportMap(in down, out var local);
                var w = JVector.Transform(local, q) + pos;
                if (w.Y < lowest) { lowest = w.Y; low = w; }
                solid = true;
            }
            if (!solid) continue;
            foreach (var t in _terrains)
            {
                var f = t.HeightField;
                if (f == null || !f.Contains(low.X, low.Z)) continue;
                float h = f.SampleHeight(low.X, low.Z);
                float depth = h - low.Y;
                if (depth <= 0f) continue;
                body.Position = pos + new JVector(0f, depth, 0f);
                var v = body.Velocity;
                var n = f.SampleNormal(low.X, low.Z).J();
                float vn = JVector.Dot(v, n);
                if (vn < 0f) v -= n * vn;
                v *= 0.9f;
                body.Velocity = v;
                body.AngularVelocity *= 0.8f;
                break;
            }
        }
    }
}
