/*
 * Gives each collider one slot holding the merged box of its shapes, and stores the slot number in
 * the collider's EntryIndex so that it is found without a search. AddEntry and RemoveEntry shift
 * the array and renumber what moved. UpdateBounds rewrites a slot from the shapes and passes the
 * same box to the grid; it has to run after a body moves, or ScanSphere tests the old box.
 * ScanSphere reads the slots in order and merges in the terrains, which it takes from _terrains.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// A flat list of every collider's world bounds, kept in collider-age order. Wide sphere overlaps
/// (a hurt creature searching 100 m around) scan it instead of walking the tree: it is contiguous,
/// and its order is already the order the queries return.
/// </summary>
public sealed partial class PhysicsWorld
{
    private struct BoundsEntry
    {
        public Vector3 Min;
        public Vector3 Max;
        public Collider Collider;
    }

    private BoundsEntry[] _entries = new BoundsEntry[256];
    private int _entryCount;

    private void AddEntry(Collider c)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        // Searching from the end means the newest Id shifts nothing. With Ids 3, 5, 9 and a new 7,
        // at goes from 3 to 2, 9 moves to slot 3 and 7 takes slot 2.
        int at = _entryCount;
        while (at > 0 && _entries[at - 1].Collider.Id > c.Id) at--;
        if (at < _entryCount) Array.Copy(_entries, at, _entries, at + 1, _entryCount - at);
        _entries[at] = new BoundsEntry { Collider = c };
        _entryCount++;
        for (int i = at; i < _entryCount; i++) _entries[i].Collider.EntryIndex = i;
        // Comes after the renumbering, since UpdateBounds finds the slot through EntryIndex and
        // returns early if it does not match.
        UpdateBounds(c);
    }

    private void RemoveEntry(Collider c)
    {
        int at = c.EntryIndex;
        // The reference check makes removing an unlisted collider do nothing, even when its index
        // falls on another's slot.
        if (at < 0 || at >= _entryCount || !ReferenceEquals(_entries[at].Collider, c)) return;
        _entryCount--;
        if (at < _entryCount) Array.Copy(_entries, at + 1, _entries, at, _entryCount - at);
        // Clears the vacated last slot, so the array does not keep a collider alive.
        _entries[_entryCount] = default;
        for (int i = at; i < _entryCount; i++) _entries[i].Collider.EntryIndex = i;
        c.EntryIndex = -1;
        GridRemove(c);
        if (c is CharacterController cc) ForgetMoves(cc);
    }

    /// <summary>Refresh a collider's bounds from its shapes (after its body moved).</summary>
    internal void UpdateBounds(Collider c)
    {
        int at = c.EntryIndex;
        if (at < 0 || at >= _entryCount || !ReferenceEquals(_entries[at].Collider, c)) return;
        var shapes = c.Shapes;
        if (shapes.Count == 0)
        {
            if (c is MeshCollider m) m.ShapeBoxes = null;
            // An inside-out box: clamping to it lands so far away that the squared distance
            // overflows to infinity, so ScanSphere skips the collider for any finite squared
            // radius.
            _entries[at].Min = new Vector3(float.MaxValue);
            _entries[at].Max = new Vector3(float.MinValue);
            GridRemove(c);
            return;
        }
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
        KeepShapeBoxes(c);
        _entries[at].Min = box.Min.N();
        _entries[at].Max = box.Max.N();
        GridPlace(c, _entries[at].Min, _entries[at].Max);
    }

    // from this many triangles on, a mesh keeps their boxes in one array
    private const int ManyShapes = 16;

    /// <summary>Keep no shape boxes beside colliders (the plain way, kept to check against).</summary>
    internal bool KeepNoShapeBoxes;

    private void KeepShapeBoxes(Collider c)
    {
        if (c is not MeshCollider m) return;
        var shapes = c.Shapes;
        if (shapes.Count < ManyShapes || KeepNoShapeBoxes) { m.ShapeBoxes = null; return; }
        var boxes = m.ShapeBoxes;
        // Reallocated only when the shape count changes. Shape i starts at 6 * i, minimum before
        // maximum: shape 2 fills 12 to 17.
        if (boxes == null || boxes.Length != 6 * shapes.Count) m.ShapeBoxes = boxes = new float[6 * shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            int o = 6 * i;
            boxes[o] = b.Min.X; boxes[o + 1] = b.Min.Y; boxes[o + 2] = b.Min.Z;
            boxes[o + 3] = b.Max.X; boxes[o + 4] = b.Max.Y; boxes[o + 5] = b.Max.Z;
        }
    }

    private void UpdateBoundsOf(Rigidbody rb)
    {
        var list = rb.OwnerRef!.BehaviourList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && ReferenceEquals(c.Rb, rb)) UpdateBounds(c);
    }

    /// <summary>Sphere overlap by scanning every collider's bounds; fills <see cref="_found"/> in age order.</summary>
    private void ScanSphere(Vector3 center, float radius)
    {
        float r2 = radius * radius;
        // Next terrain to merge; age order holds only if _terrains ascends by Id.
        int terrain = 0;
        var entries = _entries;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref entries[i];
            var nearest = Vector3.Clamp(center, e.Min, e.Max);
            if (Vector3.DistanceSquared(nearest, center) > r2) continue;
            var c = e.Collider;
            if (!Accept(c)) continue;
            // The box's farthest corner: if the sphere holds it, it holds the whole box and no
            // shape needs testing. For a box from 0 to 2 on each axis and a centre at the origin,
            // that is 12 squared: radius 4 (16) accepts at once, radius 3 (9) goes on to the
            // shapes.
            var far = new Vector3(
                MathF.Abs(e.Min.X - center.X) > MathF.Abs(e.Max.X - center.X) ? e.Min.X : e.Max.X,
                MathF.Abs(e.Min.Y - center.Y) > MathF.Abs(e.Max.Y - center.Y) ? e.Min.Y : e.Max.Y,
                MathF.Abs(e.Min.Z - center.Z) > MathF.Abs(e.Max.Z - center.Z) ? e.Min.Z : e.Max.Z);
            bool touches = Vector3.DistanceSquared(far, center) <= r2;
            for (int s = 0; !touches && s < c.Shapes.Count; s++) touches = SphereTouches(c.Shapes[s], center, radius, r2);
            if (!touches) continue;
            while (terrain < _terrains.Count && _terrains[terrain].Id < c.Id) AddTerrainIfTouching(_terrains[terrain++], center, radius);
            _found.Add(c);
        }
        while (terrain < _terrains.Count) AddTerrainIfTouching(_terrains[terrain++], center, radius);
    }

    private void AddTerrainIfTouching(TerrainCollider t, Vector3 center, float radius)
    {
        if (Accept(t) && t.OverlapsSphere(center, radius)) _found.Add(t);
    }
}
