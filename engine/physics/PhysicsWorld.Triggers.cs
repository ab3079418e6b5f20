using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// Trigger reports, once per physics step after the bodies moved. A pair reports when at least one
/// collider is a trigger and at least one side is a character controller or part of a rigid body
/// (kinematic included); static colliders count as the other side. A pair that starts overlapping
/// reports enter at the next step, stay at each later step while it overlaps, and exit at the first
/// step after it stops, or after either side is destroyed, switched off or disabled. Each report goes
/// to every behaviour of both objects, disabled ones included (a destroyed side hears nothing).
/// Within one step all exits come first, then enters, then stays, each in collider-age order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public long Key;
        public Collider A;
        public Collider B;
    }

    private enum TriggerEvent { Enter, Stay, Exit }

    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _nextPairs = new();
    private readonly List<(TriggerPair Pair, TriggerEvent Kind)> _events = new();
    private Behaviour[] _dispatchScratch = new Behaviour[16];
    private static readonly Comparison<TriggerPair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    /// <summary>Pairs overlapping as of the last step (for tests and diagnostics).</summary>
    public int TriggerPairCount => _pairs.Count;

    private static bool IsMover(Collider c) => c is CharacterController || c.Rb != null;

    private bool Live(Collider c) => c.World == this && c.OwnerRef is { Destroyed: false };

    // the registered triggers, kept as colliders join, leave and change: the pass looks at them alone
    private readonly List<Collider> _triggers = new();

    /// <summary>Look for the triggers among every collider at each step (the plain way, kept to check against).</summary>
    internal bool ScanEveryColliderForTriggers;

    /// <summary>Keep <paramref name="c"/> in the trigger list exactly while it is registered as a trigger.</summary>
    private void ListTrigger(Collider c, bool registered)
    {
        bool listed = registered && c.IsTrigger;
        if (listed == c.InTriggerList) return;
        c.InTriggerList = listed;
        if (listed) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    private void TriggerPass()
    {
        _nextPairs.Clear();
        // the pairs are put in key order below, so the order the triggers are looked at in is free
        var triggers = ScanEveryColliderForTriggers ? _colliders : _triggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsTrigger || !Live(t) || t.Shapes.Count == 0) continue;
            FindTriggerPairs(t);
        }
        _nextPairs.Sort(ByKey);

        _events.Clear();
        int a = 0, b = 0;
        while (a < _pairs.Count || b < _nextPairs.Count)
        {
            if (b >= _nextPairs.Count || (a < _pairs.Count && _pairs[a].Key < _nextPairs[b].Key)) _events.Add((_pairs[a++], TriggerEvent.Exit));
            else if (a >= _pairs.Count || _nextPairs[b].Key < _pairs[a].Key) _events.Add((_nextPairs[b++], TriggerEvent.Enter));
            else { _events.Add((_nextPairs[b], TriggerEvent.Stay)); a++; b++; }
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        if (_events.Count == 0) return;
        for (int pass = 0; pass < 3; pass++)
        {
            var kind = pass == 0 ? TriggerEvent.Exit : pass == 1 ? TriggerEvent.Enter : TriggerEvent.Stay;
            for (int i = 0; i < _events.Count; i++)
            {
                if (_events[i].Kind != kind) continue;
                var p = _events[i].Pair;
                Dispatch(p.A, p.B, kind);
                Dispatch(p.B, p.A, kind);
            }
        }
        _events.Clear();
    }

    private void FindTriggerPairs(Collider t)
    {
        bool tMover = IsMover(t);
        var box = t.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < t.Shapes.Count; i++) JBoundingBox.CreateMerged(box, t.Shapes[i].WorldBoundingBox, out box);
        _proxies.Clear();
        var sink = new ProxySink { Items = _proxies };
        Jitter.DynamicTree.Query(ref sink, in box);
        _qStamp++;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var c = OwnerOf(_proxies[i]);
            if (c == null || ReferenceEquals(c, t) || c.QueryStamp == _qStamp || !Live(c)) continue;
            if (ReferenceEquals(c.OwnerRef, t.OwnerRef)) continue;
            if (!tMover && !IsMover(c)) continue;
            if (c.IsTrigger && c.Id < t.Id) continue; // that trigger's own pass finds this pair
            if (IsIgnoringCollision(t, c)) continue;
            if (_proxies[i] is not RigidBodyShape other || !ShapesOverlap(t, other)) continue;
            c.QueryStamp = _qStamp;
            AddPair(t, c);
        }
        if (!tMover) return;
        foreach (var terrain in _terrains)
        {
            if (!Live(terrain) || IsIgnoringCollision(t, terrain)) continue;
            if (terrain.OverlapsBox(box.Min.N(), box.Max.N())) AddPair(t, terrain);
        }
    }

    private void AddPair(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        _nextPairs.Add(new TriggerPair { Key = ((long)a.Id << 32) | (uint)b.Id, A = a, B = b });
    }

    private static bool ShapesOverlap(Collider t, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        if (ob == null) return false;
        var obox = other.WorldBoundingBox;
        var oq = ob.Orientation;
        var op = ob.Position;
        foreach (var s in t.Shapes)
        {
            var sb = s.RigidBody;
            if (sb == null) continue;
            var sbox = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(sbox, obox)) continue;
            var sq = sb.Orientation;
            var sp = sb.Position;
            if (NarrowPhase.Overlap(in s, in other, in sq, in oq, in sp, in op)) return true;
        }
        return false;
    }

    private void Dispatch(Collider self, Collider other, TriggerEvent kind)
    {
        var o = self.OwnerRef;
        if (o == null || o.Destroyed || o.RuntimeRef != _runtime) return;
        var list = o.BehaviourList;
        int n = list.Count;
        if (_dispatchScratch.Length < n) _dispatchScratch = new Behaviour[Math.Max(n, _dispatchScratch.Length * 2)];
        var snap = _dispatchScratch;
        list.CopyTo(snap);
        for (int i = 0; i < n; i++)
        {
            var b = snap[i];
            snap[i] = null!;
            if (b.Removed) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: b.CallOnTriggerEnter(other); break;
                    case TriggerEvent.Stay: b.CallOnTriggerStay(other); break;
                    default: b.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e) { _runtime.Log.Error($"{b}: {e}"); }
        }
    }
}
