/*
 * Compares shortcuts in the physics world's collider sync with plainer settings that the world can
 * be switched to. Each such comparison builds two scenes that differ in one flag, drives both
 * through the same frames and demands the same text from Observe after every frame. Scene covers
 * parented colliders, moving ground and controllers; Churn covers parts and objects that come, go
 * and change under a seeded random sequence. The remaining tests check where a grandchild is found
 * after its root moves, and compare overlaps restricted by tag with the full overlap filtered by
 * tag.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

/// <summary>
/// The world re-places only the colliders whose transforms changed (by themselves or through a
/// parent). Checked against the plain sync that compares every collider at every query: the same
/// scene driven the same way gives the same query results and the same controller moves.
/// </summary>
public class MovedOnlySyncTests
{
    /// <summary>
    /// One scene under one sync setting. It has no random state: Drive works out its poses and
    /// moves from the frame number, so two scenes given the same frames differ by the flag alone.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly SceneObject Rig;
        public readonly SceneObject Arm;
        public readonly SceneObject Platform;
        public readonly Rigidbody Lift;
        public readonly CharacterController Rider;
        public readonly CharacterController Turner;
        public readonly CharacterController Walker;

        public Scene(bool plain)
        {
            // The flag goes in before the first collider, so nothing in the scene is placed under
            // the other setting.
            F.World.SyncEveryCollider = plain;
            F.Terrain(size: 80f, height: (x, z) => 0.3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f));
            // a rig: the root moves, a child two levels down carries a box, another a trigger sphere
            Rig = F.Add("rig", new Vector3(-10f, 2f, 0f));
            Arm = new SceneObject("arm");
            Arm.Transform.SetParent(Rig.Transform, false);
            Arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            var hand = new SceneObject("hand");
            hand.Transform.SetParent(Arm.Transform, false);
            hand.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            // The hand starts at X = -10 + 1 + 1 = -8 and Y = 2, the first point Observe searches
            // around. Later it moves because Rig moves or Arm turns; its own transform is not
            // written again, so the change has to reach this box through two parents.
            hand.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var zone = new SceneObject("zone");
            zone.Transform.SetParent(Rig.Transform, false);
            var s = zone.Add<SphereCollider>();
            s.Radius = 1.5f;
            s.IsTrigger = true;
            // F.Add put Rig into the runtime before arm, hand and zone were attached, so it is
            // handed over again with its hierarchy complete.
            F.Runtime.Add(Rig);
            // moving ground with a controller standing on it
            Platform = F.Add("platform", new Vector3(8f, 1f, 8f));
            Platform.Add<BoxCollider>().Size = new Vector3(4f, 0.4f, 4f);
            Lift = Platform.Add<Rigidbody>();
            Lift.IsKinematic = true;
            // The platform's top is at 1 + 0.2 = 1.2 and the capsule's half height is 1, so the
            // rider starts 0.1 m above it; the first Move, 0.2 m down, is enough to close the gap.
            Rider = F.Controller("rider", new Vector3(8f, 2.3f, 8f));
            Turner = F.Controller("turner", new Vector3(0f, 1.2f, 5f));
            Turner.Center = new Vector3(0.3f, 0f, 0f); // off-centre: turning moves the capsule
            Walker = F.Controller("walker", new Vector3(-4f, 1.2f, -4f));
            for (int i = 0; i < 12; i++) F.Box("crate" + i, new Vector3(-15f + i * 3f, 0.5f, -2f + (i % 3) * 2f), new Vector3(1f, 1f, 1f));
        }

        public void Dispose() => F.Dispose();

        /// <summary>
        /// Writes the transforms first and steps last. The moves of Rider and Walker therefore run
        /// against poses that no step has seen yet, which is where a missed change would show. Over
        /// 200 frames t reaches 3.98, so the platform rises until about frame 78 and then sinks.
        /// </summary>
        public void Drive(int frame)
        {
            float t = frame * 0.02f;
            Rig.Transform.Position = new Vector3(-10f + 6f * MathF.Sin(t), 2f, 2f * MathF.Cos(t));
            Arm.Transform.LocalRotation = MathX.Euler(0f, frame * 7f, 0f);
            Platform.Transform.Position = new Vector3(8f + 2f * MathF.Sin(t * 2f), 1f + 0.5f * MathF.Sin(t), 8f);
            Rider.Move(new Vector3(0f, -0.2f, 0f));
            // Drive calls no Move on Turner, so its off-centre capsule has to follow from this
            // rotation alone.
            Turner.Transform.Rotation = MathX.Euler(0f, frame * 11f, 0f);
            Walker.Move(new Vector3(MathF.Cos(t) * 0.1f, -0.3f, 0.1f));
            F.Steps(1);
        }

        /// <summary>
        /// Turns query results and controller states into one string, so a single comparison covers
        /// them and a failure shows which entry differs. Distances and positions are rounded to
        /// five decimals; names stay in the order the query returned them, so a changed order fails
        /// too.
        /// </summary>
        public string Observe()
        {
            var w = F.World;
            var parts = new List<string>();
            var found = new List<Collider>();
            foreach (var at in new[] { new Vector3(-8f, 2f, 0f), new Vector3(8f, 1.5f, 8f), new Vector3(0f, 1f, 5f), Walker.Transform.Position })
            {
                w.OverlapSphere(at, 2.5f, found);
                parts.Add(string.Join(",", found.Select(c => c.Object.Name)));
            }
            for (int i = 0; i < 8; i++)
            {
                // The rays start 6 m up and slant: by Y = 0 they have moved 1.8 m along X and 2.4
                // m along Z, so they can meet the sides of things as well as their tops.
                var origin = new Vector3(-12f + i * 3f, 6f, 0.5f * i);
                parts.Add(w.Raycast(origin, new Vector3(0.3f, -1f, 0.4f), out var hit) ? $"{hit.Object!.Name}@{hit.Distance:F5}" : "-");
            }
            foreach (var cc in new[] { Rider, Turner, Walker })
                parts.Add($"{cc.Object.Name} {cc.Transform.Position.X:F5} {cc.Transform.Position.Y:F5} {cc.Transform.Position.Z:F5} {cc.CollisionFlags}");
            return string.Join(" | ", parts);
        }
    }

    [Fact]
    public void MovedOnly_GivesTheSameQueriesAndMovesAsThePlainSync_ThroughParentsAndMovingGround()
    {
        using var moved = new Scene(plain: false);
        using var plain = new Scene(plain: true);
        // Comparing inside the loop stops at the first frame that differs, before later moves
        // build on the difference.
        for (int frame = 0; frame < 200; frame++)
        {
            moved.Drive(frame);
            plain.Drive(frame);
            Assert.Equal(plain.Observe(), moved.Observe());
        }
        // the rider was carried: the platform's rises reached it through the world
        Assert.True(moved.Rider.IsGrounded);
    }

    /// <summary>Objects whose colliders and bodies come, go, switch off and on, change parents and sizes while everything moves.</summary>
    private sealed class Churn : IDisposable
    {
        public readonly PhysicsFixture F = new();
        private readonly List<SceneObject> _objects = new();
        /// <summary>
        /// Both copies start from the same seed, and whether a number is drawn can depend on an
        /// object's state. The two sequences stay in step only while the two worlds behave alike,
        /// so an early difference spreads and is soon visible in Observe.
        /// </summary>
        private readonly Random _rng = new(7);
        /// <summary>
        /// Counts up and is not reduced when objects die, so names stay unique and the six kinds
        /// keep their rotation.
        /// </summary>
        private int _made;

        public Churn(bool scan)
        {
            F.World.ScanBehavioursToSync = scan;
            F.Terrain(size: 80f);
            // 24 objects make four of each of the six kinds.
            for (int i = 0; i < 24; i++) Make();
        }

        public void Dispose() => F.Dispose();

        // several parts on one object, bodies among colliders, controllers, triggers and plain behaviours between them
        private void Make()
        {
            // Read before the increment in the next statement, so kind and name belong together:
            // the eighth object is "o7" with kind 7 % 6 = 1.
            int kind = _made % 6;
            var o = F.Add("o" + _made++, new Vector3(_rng.Next(-12, 12), 1f + _rng.Next(0, 3), _rng.Next(-12, 12)));
            switch (kind)
            {
                case 0:
                    o.Add<SphereCollider>().Radius = 0.4f;
                    o.Add<Recorder>();
                    o.Add<BoxCollider>().Size = new Vector3(1.2f, 0.3f, 0.5f);
                    break;
                case 1:
                    o.Add<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                    o.Add<Rigidbody>().IsKinematic = true;
                    o.Add<SphereCollider>().Radius = 0.3f;
                    break;
                case 2:
                    o.Add(new CharacterController { Radius = 0.4f, Height = 1.6f });
                    var zone = o.Add<SphereCollider>();
                    zone.Radius = 1.1f;
                    zone.IsTrigger = true;
                    break;
                case 3:
                    o.Add<Recorder>();
                    var cap = o.Add<CapsuleCollider>();
                    cap.Radius = 0.3f;
                    cap.Height = 1.4f;
                    break;
                case 4:
                    o.Add<MeshCollider>();
                    o.Add<SphereCollider>().Radius = 0.6f;
                    break;
                default:
                    o.Add<MeshCollider>(); // a body added here rebuilds no collider
                    break;
            }
            _objects.Add(o);
        }

        /// <summary>
        /// Needs a non-empty list. That holds because case 7 of Drive, where objects leave the
        /// list, makes a new one for the one it removes.
        /// </summary>
        private SceneObject Pick() => _objects[_rng.Next(_objects.Count)];

        /// <summary>
        /// Moves every live object, applies one change chosen by the frame number, then steps. The
        /// order of the random draws is part of the test: both copies must make the same draws in
        /// the same order.
        /// </summary>
        public void Drive(int frame)
        {
            foreach (var o in _objects)
            {
                // Case 7 takes just the picked object off the list, so anything else destroyed
                // along with it is skipped here.
                if (o.Destroyed) continue;
                var t = o.Transform;
                // A controller that is disabled or inactive falls through to the branches below
                // and has its transform written directly, like any other object.
                if (o.Get<CharacterController>() is { } cc && cc.Enabled && o.ActiveInHierarchy) cc.Move(new Vector3(_rng.Next(-3, 4) * 0.05f, -0.1f, _rng.Next(-3, 4) * 0.05f));
                else if (t.Parent is null) t.Position += new Vector3(_rng.Next(-3, 4) * 0.07f, _rng.Next(-1, 2) * 0.03f, _rng.Next(-3, 4) * 0.07f);
                else t.LocalRotation = MathX.Euler(0f, frame * 9f, 0f);
            }
            // 300 frames run this cycle 33 times and then cases 0 to 2 once more. The ninth frame
            // changes nothing, so it shows plain movement after the previous change.
            switch (frame % 9)
            {
                case 0: Pick().Add<SphereCollider>().Radius = 0.2f + 0.1f * _rng.Next(0, 4); break;
                case 1: if (Pick().Get<Collider>() is { } gone) F.Runtime.DestroyBehaviour(gone); break;
                case 2: if (Pick().Get<Collider>() is { } c) c.Enabled = !c.Enabled; break;
                case 3:
                    var holder = Pick();
                    // Toggles the body: a holder that has one loses it, and one without gets a
                    // kinematic body beside whatever colliders it already has.
                    if (holder.Get<Rigidbody>() is { } rb) F.Runtime.DestroyBehaviour(rb);
                    else holder.Add<Rigidbody>().IsKinematic = true;
                    break;
                case 4: var off = Pick(); off.SetActive(!off.ActiveSelf); break;
                case 5:
                    var child = Pick();
                    var parent = Pick();
                    // Attaching an object to itself or to its own descendant would close a loop in
                    // the hierarchy, so those picks detach the child instead. So does a child that
                    // already has a parent, which lets objects return to the root over time.
                    if (child.Transform.Parent is not null || parent == child || parent.Transform.IsChildOf(child.Transform)) child.Transform.SetParent(null);
                    else child.Transform.SetParent(parent.Transform);
                    break;
                // Uniform scales of 0.8, 1.0 or 1.2, so sizes change without a collider property
                // being written.
                case 6: Pick().Transform.LocalScale = new Vector3(0.8f + 0.2f * _rng.Next(0, 3)); break;
                case 7:
                    var dead = Pick();
                    F.Runtime.Destroy(dead);
                    _objects.Remove(dead);
                    Make();
                    break;
                default: break;
            }
            F.Steps(1);
        }

        /// <summary>
        /// Body positions use the round-trip format, so a difference in the last bit of a float
        /// fails, unlike the five decimals in Scene. Objects with no Rigidbody or no body give "-",
        /// which keeps each entry at its object's place in the list.
        /// </summary>
        public string Observe()
        {
            var found = new List<Collider>();
            F.World.OverlapSphere(new Vector3(0f, 1.5f, 0f), 9f, found, includeTriggers: true);
            var bodies = _objects.Select(o => o.Get<Rigidbody>()?.Body?.Position is { } p ? $"{p.X:R} {p.Y:R} {p.Z:R}" : "-");
            return CrowdSweepTests.Tree(F.World) + " | " + string.Join(",", found.Select(c => c.Object.Name)) + " | " + string.Join(",", bodies);
        }
    }

    [Fact]
    public void ChainedParts_PlaceTheSameShapesInTheSameOrder_AsScanningEveryBehaviour_ThroughChurn()
    {
        using var chained = new Churn(scan: false);
        using var scanned = new Churn(scan: true);
        // The scanning copy gives the expected value; the chained copy must match it after every
        // change, not just at the end.
        for (int frame = 0; frame < 300; frame++)
        {
            chained.Drive(frame);
            scanned.Drive(frame);
            Assert.Equal(scanned.Observe(), chained.Observe());
        }
    }

    [Fact]
    public void ChildOfAMovedParent_IsFoundWhereTheParentTookIt()
    {
        // No step runs in this test, so the queries themselves must notice that the root moved two
        // levels above the collider.
        using var f = new PhysicsFixture();
        var root = f.Add("root", Vector3.Zero);
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        leaf.Add<SphereCollider>().Radius = 0.5f;
        f.Runtime.Add(mid);
        var found = new List<Collider>();
        for (int i = 1; i <= 3; i++)
        {
            // For i = 2 the root goes to X = 40, so the leaf must be found at (40, 0, 2) and no
            // longer at (20, 0, 2). The places are 20 m apart while the radii add up to 0.7 m, so
            // one collider cannot answer both queries.
            root.Transform.Position = new Vector3(20f * i, 0f, 0f);
            Assert.Equal(1, f.World.OverlapSphere(new Vector3(20f * i, 0f, 2f), 0.2f, found));
            Assert.Equal(0, f.World.OverlapSphere(new Vector3(20f * (i - 1), 0f, 2f), 0.2f, found));
        }
    }
}

/// <summary>Overlaps restricted to tagged objects agree with the full overlap filtered by tag.</summary>
public class TaggedOverlapTests
{
    /// <summary>
    /// Builds the expected list from the untagged query and compares it with both tagged forms, the
    /// one that fills a list and the one that returns its result. Comparing sequences makes order
    /// count as well as content.
    /// </summary>
    [Theory]
    [InlineData(5f, 10)]    // few colliders: the flat scan
    [InlineData(12f, 120)]  // many colliders, a small sphere: the tree
    [InlineData(118f, 120)] // a wide search: the flat scan over every collider
    public void Tagged_EqualsTheFullOverlapFilteredByTag_InTheSameOrder(float radius, int count)
    {
        using var f = new PhysicsFixture();
        f.Terrain(size: 300f);
        var rng = new Random(4);
        string[] tags = { "Player", "Ally", "Enemy", Tags.Untagged };
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            int spread = count < 64 ? 6 : 60;
            // Tags and shapes both repeat every four objects, so they pair up: Player with
            // spheres, Ally with controllers, Enemy with boxes, Untagged with capsules. Retagging
            // object 2 below adds a box to the Player matches.
            var o = f.Add("o" + i, new Vector3(rng.Next(-spread, spread), rng.Next(0, 4), rng.Next(-spread, spread)), tags[i % tags.Length]);
            switch (i % 4)
            {
                case 0: o.Add<SphereCollider>().Radius = 0.5f + i % 3; break;
                case 1: o.Add(new CharacterController { Radius = 0.4f, Height = 1.6f }); break;
                case 2: o.Add<BoxCollider>().Size = new Vector3(1f, 2f, 3f); break;
                default: var c = o.Add<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 3f; c.IsTrigger = i % 8 == 3; break;
            }
            if (i % 9 == 0) o.Add<SphereCollider>().Radius = 4f; // a second collider on the same object
            objects.Add(o);
        }
        // a retagged object, a destroyed one and one switched off
        objects[2].Tag = "Player";
        // Objects 4 and 8 were both tagged Player, so a query that still saw either would return a
        // tag match that should be gone.
        f.Runtime.Destroy(objects[4]);
        objects[8].SetActive(false);
        f.Steps(1);
        var full = new List<Collider>();
        var tagged = new List<Collider>();
        int seen = 0;
        foreach (var at in new[] { Vector3.Zero, new Vector3(3f, 1f, -2f), new Vector3(30f, 1f, -20f), new Vector3(-50f, 2f, 50f) })
            foreach (bool triggers in new[] { true, false })
            {
                f.World.OverlapSphere(at, radius, full, includeTriggers: triggers);
                var expected = full.Where(c => c.Object.CompareTag("Player") || c.Object.CompareTag("Ally")).ToList();
                f.World.OverlapSphereTagged(at, radius, "Player", "Ally", tagged, includeTriggers: triggers);
                Assert.Equal(expected, tagged);
                Assert.Equal(expected, f.World.OverlapSphereTagged(at, radius, "Player", "Ally", includeTriggers: triggers).ToArray());
                seen += tagged.Count;
            }
        // Two empty lists are equal too; this makes sure that the eight rounds compared some real
        // matches.
        Assert.True(seen > 2);
    }

    [Fact]
    public void Tagged_FindsATaggedTerrain_AndNothingForAnUnusedTag()
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain();
        // The tag is set after the terrain has joined the world, so the query must go by the
        // present tag.
        t.Object.Tag = "Ground";
        var found = new List<Collider>();
        Assert.Equal(1, f.World.OverlapSphereTagged(new Vector3(0f, 0.5f, 0f), 1f, "Ground", null, found));
        Assert.Same(t, found[0]);
        Assert.Equal(0, f.World.OverlapSphereTagged(Vector3.Zero, 10f, "nobody", null, found));
        // no sphere at all finds nothing, in either form
        Assert.Equal(0, f.World.OverlapSphereTagged(new Vector3(float.NaN, 0f, 0f), 1f, "Ground", null).Length);
        Assert.Equal(0, f.World.OverlapSphereTagged(Vector3.Zero, -1f, "Ground", null, found));
    }
}
