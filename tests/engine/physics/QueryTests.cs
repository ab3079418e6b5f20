/*
 * Tests the world's queries: rays, lines and sphere overlaps against terrain, boxes, spheres,
 * capsules, meshes and controllers. QueryTests places a few colliders by hand and checks
 * distances, order, trigger handling and changes made without a step. QueryShapeTests generates
 * random shapes from fixed seeds and uses Jitter2's general convex tests as the reference. Each
 * case builds its own world, so nothing carries over between them.
 */
using System.Numerics;
using Coil.Engine;
using Jitter2.Collision.Shapes;
using Xunit;

namespace Coil.Tests.Engine.Physics;

public class QueryTests
{
    /// <summary>
    /// On the default 100 m terrain the height stays within 3 + 0.05 * 50 = 5.5 m of zero, so a ray
    /// from Y = 50 starts above the surface and one from Y = -10 below it. The slope stays under
    /// 0.68 along X and 0.51 along Z, which keeps the normal's Y above 0.75.
    /// </summary>
    private static float Hill(float x, float z) => 3f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.05f * x;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.3f, -7.9f)]
    [InlineData(-31.1f, 40.06f)]
    [InlineData(1.5625f, 1.5625f)] // on a grid vertex
    [InlineData(3.1f, 3.0f)]      // near a cell's diagonal
    public void Raycast_DownOnTerrain_HitsAtTheHeightFieldHeight(float x, float z)
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain(height: Hill);
        Assert.True(f.World.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit));
        // The expected height comes from the field and not from Hill, because between samples the
        // surface is interpolated and departs from the function. The vertex case is one cell from
        // the centre: 100 / 64 = 1.5625.
        float h = t.HeightField!.SampleHeight(x, z);
        Assert.Equal(h, hit.Point.Y, 3);
        Assert.Equal(50f - h, hit.Distance, 3);
        Assert.Same(t, hit.Collider);
        Assert.True(hit.Normal.Y > 0.5f);
    }

    [Fact]
    public void Raycast_SlantedOnTerrain_LandsOnTheSurface()
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain(height: Hill);
        var origin = new Vector3(-40f, 20f, -35f);
        Assert.True(f.World.Raycast(origin, new Vector3(1f, -0.3f, 0.8f), out var hit));
        // The height is read at the hit's own X and Z, so the test needs no separate calculation
        // of where the slanted ray lands.
        Assert.Equal(t.HeightField!.SampleHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 2);
        Assert.False(f.World.Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY)); // from below: one-sided
    }

    [Fact]
    public void Raycast_SeveralColliders_NearestFirstAndAllSortedOncePerCollider()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var far = f.Box("far", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 1f));
        var near = f.Box("near", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 1f));
        var ball = f.Add("ball", new Vector3(0f, 1f, 7f)).Add<SphereCollider>();
        // The ray runs level, 1 m above the flat terrain, so the ground is not among the hits. The
        // near box's front face is at 4 - 0.5 = 3.5, and its normal points back towards the
        // origin.
        var origin = new Vector3(0f, 1f, 0f);
        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal("near", hit.Object!.Name);

        var hits = new RaycastHit[8];
        int n = f.World.RaycastAll(origin, Vector3.UnitZ, hits, 20f);
        Assert.Equal(new Collider?[] { near, ball, far }, hits.Take(n).Select(h => h.Collider));
        // Room for two limits the result to two although three colliders lie on the ray. The next
        // call ends at 3 m, short of the first face at 3.5 m.
        Assert.Equal(2, f.World.RaycastAll(origin, Vector3.UnitZ, hits.AsSpan(0, 2), 20f));
        Assert.Equal(0, f.World.RaycastAll(origin, Vector3.UnitZ, hits, 3f));
    }

    [Fact]
    public void Raycast_Triggers_SeenByDefaultAndPassedWhenAsked()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 1f), trigger: true);
        var wall = f.Box("wall", new Vector3(0f, 0f, 6f), new Vector3(2f, 2f, 1f));
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var a));
        Assert.Same(zone, a.Collider);
        // The zone's front face is at 2.5 and the wall's at 5.5, so leaving triggers out must
        // carry the ray on to the wall and not end it at the zone.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var b, includeTriggers: false));
        Assert.Same(wall, b.Collider);
    }

    [Fact]
    public void Linecast_FromInsideAShape_IgnoresItAndStopsAtTheEnd()
    {
        using var f = new PhysicsFixture();
        f.Controller("player", Vector3.Zero);
        var wall = f.Box("wall", new Vector3(0f, 0f, -5f), new Vector3(4f, 4f, 0.5f));
        // The line starts at the centre of the player's capsule, which must not count as a hit.
        // The wall's near face is at -5 + 0.25 = -4.75: a line to -8 crosses it, one to -4.5 stops
        // 0.25 m short.
        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(0f, 0f, -8f), out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(0f, 0f, -4.5f)));
    }

    [Fact]
    public void OverlapSphere_ReturnsTouchingCollidersOldestFirst()
    {
        using var f = new PhysicsFixture();
        var t = f.Terrain();
        var a = f.Controller("a", new Vector3(10f, 1.1f, 0f));
        var b = f.Box("b", new Vector3(-3f, 0.5f, 0f), Vector3.One);
        var c = f.Add("c", new Vector3(0f, 1f, 4f)).Add<SphereCollider>();
        f.Box("outside", new Vector3(0f, 1f, 12f), Vector3.One);
        var zone = f.Box("zone", new Vector3(0f, 1f, -2f), Vector3.One, trigger: true);
        var found = new Collider[8];
        int n = f.World.OverlapSphere(new Vector3(0f, 1f, 0f), 10.6f, found);
        // The order is that of creation, not of distance: the controller 10 m away comes before
        // the box 3 m away. The box called outside begins at Z = 11.5, beyond the radius of 10.6.
        Assert.Equal(new Collider[] { t, a, b, c, zone }, found.Take(n));
        n = f.World.OverlapSphere(new Vector3(0f, 1f, 0f), 10.6f, found, includeTriggers: false);
        Assert.DoesNotContain(zone, found.Take(n));
        n = f.World.OverlapSphere(new Vector3(0f, 30f, 0f), 5f, found);
        Assert.Equal(0, n);
    }

    [Fact]
    public void OverlapSphere_MovedDestroyedOrSwitchedOff_SeenAsTheyAreNow()
    {
        using var f = new PhysicsFixture();
        var a = f.Add("a", new Vector3(50f, 0f, 0f)).Add<SphereCollider>();
        var b = f.Add("b", new Vector3(1f, 0f, 0f)).Add<SphereCollider>();
        var c = f.Add("c", new Vector3(-1f, 0f, 0f)).Add<SphereCollider>();
        var list = new List<Collider>();
        // The sphere of 3 m reaches all three final positions, so b and c can be missing only
        // because one is destroyed and the other switched off. When c comes back it is listed
        // after a, as it was created later.
        a.Transform.Position = Vector3.Zero; // no physics step in between
        f.Runtime.Destroy(b.Object);
        c.Object.SetActive(false);
        f.World.OverlapSphere(Vector3.Zero, 3f, list);
        Assert.Equal(new Collider[] { a }, list);
        c.Object.SetActive(true);
        f.World.OverlapSphere(Vector3.Zero, 3f, list);
        Assert.Equal(new Collider[] { a, c }, list);
    }

    [Fact]
    public void Queries_RotatedAndScaledBox_UseTheWorldPose()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("plank", Vector3.Zero, new Vector3(1f, 1f, 1f), rotation: MathX.Euler(0f, 45f, 0f));
        // The scale changes after the box has entered the world, so the query must pick it up. The
        // half length becomes 2 m while the half width stays 0.5 m: a point 1.2 m out is inside
        // along the plank and outside across it.
        box.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        // the long axis now points along (1, 0, -1) / sqrt 2: a point 1.2 m out along it is inside
        var along = Vector3.Normalize(new Vector3(1f, 0f, -1f)) * 1.2f;
        Assert.True(f.World.Raycast(along + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        Assert.False(f.World.Raycast(Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 1.2f + new Vector3(0f, 5f, 0f), -Vector3.UnitY));
    }
}

public class QueryShapeTests
{
    /// <summary>
    /// Runs 300 random pairs, 75 of each shape kind, and asks the world and Jitter2's convex
    /// overlap the same question. A fixed seed repeats the same cases on every run.
    /// </summary>
    [Fact]
    public void OverlapSphere_EachShapeKind_AgreesWithTheGeneralConvexTest()
    {
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int agreed = 0, touching = 0;
        for (int i = 0; i < 300; i++)
        {
            using var f = new PhysicsFixture();
            var o = f.Add("thing", new Vector3(R(-2f, 2f), R(-2f, 2f), R(-2f, 2f)));
            o.Transform.Rotation = MathX.Euler(R(0f, 360f), R(0f, 360f), R(0f, 360f));
            Collider c = (i % 4) switch
            {
                0 => o.Add(new BoxCollider { Size = new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f)), Center = new Vector3(R(-1f, 1f), 0f, R(-1f, 1f)) }),
                1 => o.Add(new CapsuleCollider { Radius = R(0.1f, 1f), Height = R(2f, 5f), Center = new Vector3(0f, R(-1f, 1f), 0f) }),
                2 => o.Add(new SphereCollider { Radius = R(0.1f, 2f), Center = new Vector3(R(-1f, 1f), R(-1f, 1f), 0f) }),
                _ => o.Add(new MeshCollider { Mesh = Primitives.Box(R(0.5f, 3f), R(0.5f, 3f), R(0.5f, 3f)) }),
            };
            var centre = new Vector3(R(-5f, 5f), R(-5f, 5f), R(-5f, 5f));
            float radius = R(0.2f, 4f);
            var found = new List<Collider>();
            f.World.OverlapSphere(centre, radius, found);
            bool expected = false;
            var sphere = new SphereSupport { Radius = radius };
            // A collider may be made of several shapes, and touching one of them is enough, so
            // expected is set on any overlap and not cleared again.
            foreach (var s in c.Shapes)
            {
                var b = s.RigidBody!;
                var q = b.Orientation; var p = b.Position;
                var id = Jitter2.LinearMath.JQuaternion.Identity;
                var jc = centre.J();
                if (Jitter2.Collision.NarrowPhase.Overlap(in sphere, in s, in id, in q, in jc, in p)) expected = true;
            }
            if (expected == found.Contains(c)) agreed++;
            if (expected) touching++;
        }
        // Counts hits and misses on which both sides agree, so one disagreement in either
        // direction fails.
        Assert.Equal(300, agreed);
        Assert.InRange(touching, 30, 270); // both outcomes well represented
    }

    /// <summary>
    /// Compares the world's ray with Jitter2's convex ray on whether it hits, how far away and with
    /// which normal. The controller kind is a separate object at the same position, upright, and
    /// the rotated one stays without a collider.
    /// </summary>
    [Fact]
    public void Raycast_EachShapeKind_AgreesWithTheGeneralConvexRay()
    {
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            using var f = new PhysicsFixture();
            var o = f.Add("thing", new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)));
            o.Transform.Rotation = MathX.Euler(R(0f, 360f), R(0f, 360f), R(0f, 360f));
            Collider c = (i % 4) switch
            {
                0 => o.Add(new BoxCollider { Size = new Vector3(R(0.5f, 3f), R(0.5f, 3f), R(0.5f, 3f)), Center = new Vector3(R(-1f, 1f), 0f, 0f) }),
                1 => o.Add(new CapsuleCollider { Radius = R(0.2f, 1f), Height = R(2f, 5f), Center = new Vector3(0f, R(-1f, 1f), 0f) }),
                2 => o.Add(new SphereCollider { Radius = R(0.2f, 2f), Center = new Vector3(R(-1f, 1f), 0f, 0f) }),
                _ => f.Controller("walker", o.Transform.Position, R(1f, 3f), R(0.2f, 0.8f)),
            };
            // The ray starts 8 m from the middle and aims at a random point within 2 m of it on
            // each axis, which gives a mix of hits and misses.
            var origin = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f))) * 8f;
            var dir = Vector3.Normalize(-origin + new Vector3(R(-2f, 2f), R(-2f, 2f), R(-2f, 2f)));
            bool got = f.World.Raycast(origin, dir, out var hit);
            var s = c.Shapes[0];
            var b = s.RigidBody!;
            var q = b.Orientation; var p = b.Position; var jo = origin.J(); var jd = dir.J();
            // A ColliderShape holds an inner shape and an offset. The reference test works on the
            // inner shape, so the offset is turned by the body's orientation and added to its
            // position; without that, colliders with a Center would be tested in the wrong place.
            RigidBodyShape inner = s is ColliderShape cs ? cs.OriginalShape : s;
            var pos = s is ColliderShape cs2 ? p + Jitter2.LinearMath.JVector.Transform(cs2.Translation, q) : p;
            // the general ray test now and then reports a far-away phantom hit for a miss: ignore those
            bool want = Jitter2.Collision.NarrowPhase.RayCast(in inner, in q, in pos, in jo, in jd, out float lambda, out var n) && lambda < 100f;
            Assert.True(want == got, $"case {i}: want {want} ({lambda}) got {got} ({hit.Distance}) kind {c.GetType().Name}");
            if (!got) continue;
            hits++;
            // The direction has length 1, so lambda is a distance in metres and can be compared
            // directly.
            Assert.Equal(lambda, hit.Distance, 2);
            // 0.99 allows the two normals to differ by about 8 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(n.N()), hit.Normal) > 0.99f);
        }
        Assert.InRange(hits, 50, 290);
    }

    [Fact]
    public void MeshCollider_BoxMesh_RaysHitItsFrontFacesOnceAndControllersStandOnIt()
    {
        using var f = new PhysicsFixture();
        var o = f.Add("crate", new Vector3(0f, 1f, 0f));
        var mesh = o.Add(new MeshCollider { Mesh = Primitives.Box(4f, 2f, 4f) });
        // The mesh is 2 m high and centred at Y = 1, so its top is at 2.
        Assert.True(f.World.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        var hits = new RaycastHit[4];
        // The ray passes through top and bottom, but the collider must be reported once.
        Assert.Equal(1, f.World.RaycastAll(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, hits));
        var cc = f.Controller("cc", new Vector3(0.5f, 5f, 0.5f));
        // 30 moves of 0.3 m ask for 9 m, while the capsule's bottom starts 2 m above the crate.
        // The surplus presses it against the mesh, so the test also shows that it does not sink
        // in.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0f, -0.3f, 0f));
        Assert.True(cc.IsGrounded);
        // The resting height is the top at 2 plus half the capsule's 2 m height, plus the skin.
        Assert.Equal(3f + cc.SkinWidth, cc.Transform.Position.Y, 2);
    }
}
