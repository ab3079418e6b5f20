/*
 * Checks the generated world at three stages: the plan made from a seed, the meshes drawn from
 * that plan, and the scene Landscape.Build puts together from it. Plan tests read positions and
 * heights, mesh tests walk the triangles, and scene tests load the landscape into a rig and probe
 * it by name, ray and overlap. The later classes check that the gallery scenes register and load,
 * and that pickups keep clear of trees and rocks for several seeds. Much of it compares one stage
 * with another, such as drawn ground with the height field, so changing one stage alone tends to
 * fail here.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class LandscapeTests
{
    private static WorldPlan Plan => WorldGen.Plan(1);

    [Fact]
    public void Terrain_SameSeed_SameMeshes_OtherSeed_Different()
    {
        // Each chunk's hash is fed in as the start of the next, so the result depends on all the
        // chunks and on their order, z outside and x inside.
        ulong Hash(int seed)
        {
            var plan = WorldGen.Plan(seed);
            ulong h = 1469598103934665603UL;
            for (int z = 0; z < WorldMeshes.ChunksPerSide; z++)
                for (int x = 0; x < WorldMeshes.ChunksPerSide; x++) h = MeshHash.Of(WorldMeshes.TerrainChunk(plan, x, z), h);
            return h;
        }
        Assert.Equal(Hash(1), Hash(1));
        // a second plan for the same seed, made from scratch, gives the same ground
        var fresh = typeof(WorldGen).GetMethod("Make", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object[] { 1 }) as WorldPlan;
        // The fresh plan comes from the private static method Make, found by name and called with
        // the seed alone, so renaming it or changing its parameters breaks this test and not the
        // build.
        Assert.Equal(Plan.Ground.Heights, fresh!.Ground.Heights);
        Assert.Equal(Plan.Trees, fresh.Trees);
        Assert.NotEqual(Hash(1), Hash(2));
    }

    [Fact]
    public void Terrain_Drawn_MatchesTheHeightField()
    {
        var plan = Plan;
        var g = plan.Ground;
        // A fixed seed makes the 400 sample points the same on every run, so a failure can be
        // repeated.
        var rng = new Random(3);
        int per = WorldMeshes.ChunksPerSide;
        float chunkSize = WorldPlan.Size / per;
        for (int n = 0; n < 400; n++)
        {
            float x = g.Origin.X + (float)rng.NextDouble() * (g.Size - 0.01f), z = g.Origin.Z + (float)rng.NextDouble() * (g.Size - 0.01f);
            // The offset from the origin, divided by the chunk width, is cut down to a whole chunk
            // number: with chunks 50 wide, 120 lies in chunk 2. Min keeps a point at the far edge,
            // where rounding could give one chunk too many, in the last one.
            int cx = Math.Min(per - 1, (int)((x - g.Origin.X) / chunkSize)), cz = Math.Min(per - 1, (int)((z - g.Origin.Z) / chunkSize));
            var mesh = WorldMeshes.TerrainChunk(plan, cx, cz);
            float? drawn = HeightUnder(mesh, x, z);
            Assert.True(drawn.HasValue, $"no drawn triangle under ({x}, {z})");
            Assert.Equal(g.SampleHeight(x, z), drawn!.Value, 3);
        }
    }

    /// <summary>
    /// Finds the triangle over or under a point seen from above and blends its corner heights by
    /// barycentric weights. With a at (0, 0) and height 1, b at (0, 1) and height 3, c at (1, 0)
    /// and height 5, the point (0.25, 0.25) gets weights 0.5, 0.25 and 0.25, so 2.5. Null means
    /// that no triangle covers the point.
    /// </summary>
    private static float? HeightUnder(Mesh m, float x, float z)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float w0 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float w1 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float w2 = 1f - w0 - w1;
            // The small negative allowance keeps a point on a shared edge from falling between
            // both triangles through rounding. A triangle with no area from above makes d zero,
            // and its infinite or NaN weights fail this test.
            if (w0 >= -1e-5f && w1 >= -1e-5f && w2 >= -1e-5f) return w0 * a.Y + w1 * b.Y + w2 * c.Y;
        }
        return null;
    }

    [Fact]
    public void Terrain_Triangles_FaceUp()
    {
        var m = WorldMeshes.TerrainChunk(Plan, 3, 4);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            // The corner order decides the sign: (0,0,0), (0,0,1), (1,0,0) gives +1 in Y, and
            // swapping the last two gives -1. A triangle with no area from above gives 0 and fails
            // too.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    [Fact]
    public void Water_LakeAndTwoSeparatePools_SitInBasins()
    {
        var plan = Plan;
        Assert.Equal(new[] { "Lake", "Pool1", "Pool2" }, plan.Water.Select(w => w.Name));
        foreach (var w in plan.Water)
        {
            // the bottom is under the surface inside, the banks rise above it all round the drawn water's rim
            Assert.True(plan.HeightAt(w.Center.X, w.Center.Z) < w.SurfaceY - 1f, $"{w.Name} has no basin");
            for (int i = 0; i < 32; i++)
            {
                float a = i / 32f * MathF.Tau;
                // Walks a circle 1.3 radii out, starting at +Z; step 8 of 32 is a quarter turn and
                // lies at +X.
                var bank = new Vector3(w.Center.X + MathF.Sin(a) * w.Radius * 1.3f, 0f, w.Center.Z + MathF.Cos(a) * w.Radius * 1.3f);
                Assert.True(plan.HeightAt(bank.X, bank.Z) > w.SurfaceY, $"{w.Name} spills over its bank at {bank}");
            }
            var under = new Vector3(w.Center.X, w.SurfaceY - 0.5f, w.Center.Z);
            Assert.True(w.Contains(under));
            // The point is moved sideways only, so it stays below surface level and must be
            // refused for its distance alone.
            Assert.False(w.Contains(under + new Vector3(w.Radius * 1.5f, 0f, 0f)));
            Assert.Same(w, plan.WaterAt(w.Center.X, w.Center.Z));
        }
        for (int i = 0; i < plan.Water.Count; i++)
            for (int j = i + 1; j < plan.Water.Count; j++)
            {
                var a = plan.Water[i]; var b = plan.Water[j];
                // Heights are dropped, and the centres must be more than one and a half times the
                // summed radii apart: radii of 20 and 8 need over 42.
                Assert.True(Vector3.Distance(a.Center with { Y = 0 }, b.Center with { Y = 0 }) > (a.Radius + b.Radius) * 1.5f, $"{a.Name} and {b.Name} run together");
            }
    }

    [Fact]
    public void Creatures_TwentyThreeSlots_CrocodilesInWaterOthersOnDryGround()
    {
        var plan = Plan;
        Assert.Equal(23, plan.Creatures.Count);
        // A creature's index must equal its place in the list, which is what lets the slots below
        // be used directly as list positions.
        Assert.Equal(Enumerable.Range(0, 23), plan.Creatures.Select(c => c.Index));
        foreach (var c in plan.Creatures)
        {
            var water = plan.WaterAt(c.Position.X, c.Position.Z);
            if (c.Kind == AnimalKind.Crocodile) Assert.NotNull(water);
            else
            {
                Assert.Null(water);
                Assert.Equal(plan.HeightAt(c.Position.X, c.Position.Z), c.Position.Y, 3);
            }
        }
        // the first level's pair stands close to the spawn
        foreach (var i in new[] { 21, 22 }) Assert.True(Vector3.Distance(plan.Creatures[i].Position, plan.PlayerSpawn) < 40f);
        // Goes over the enum itself, so a newly added kind fails here until the plan places one.
        foreach (var kind in Enum.GetValues<AnimalKind>()) Assert.Contains(plan.Creatures, c => c.Kind == kind);
    }

    [Fact]
    public void Forest_KeepsOffWaterAndClearings()
    {
        var plan = Plan;
        // The count is checked first because the loop below would pass on an empty list.
        Assert.True(plan.Trees.Count > 150, "a forest needs trees");
        foreach (var t in plan.Trees)
        {
            Assert.Null(plan.WaterAt(t.Position.X, t.Position.Z));
            Assert.True(Vector3.Distance(t.Position, plan.PlayerSpawn) > 15f);
            Assert.True(Vector3.Distance(t.Position, plan.DenCenter) > 15f);
        }
    }

    [Fact]
    public void Landscape_LoadedInAScene_HasMarkersWallsLightAndFog()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        LandscapeResult? result = null;
        // The builder runs only when the scene is loaded, so result stays null until the load on
        // the next line.
        rt.Scenes.Add(3, "world", b => result = Landscape.Build(b, 1));
        rt.LoadSceneNow(3);
        var names = new List<string> { "PlayerSpawn1", "WaitingMate", "DenEntrance", "DenInside", "MateSpot", "ChildSpot" };
        // Two digits with a leading zero, Creature00 to Creature22, while the energy markers run
        // from 1 to 6 without one.
        names.AddRange(Enumerable.Range(0, 23).Select(i => $"Creature{i:00}"));
        names.AddRange(Enumerable.Range(1, 6).Select(i => $"Energy{i}"));
        foreach (var n in names) Assert.True(rt.Find(n) != null, $"no marker {n}");
        var spawn = rt.Find("PlayerSpawn1")!.Transform.Position;
        Assert.Equal(result!.Ground.SampleHeight(spawn.X, spawn.Z), spawn.Y, 3);
        Assert.Null(result.Plan.WaterAt(spawn.X, spawn.Z));

        var walls = rt.FindAllWithTag("Wall");
        Assert.Contains(walls, w => w.Name == "Den");
        Assert.Contains(walls, w => w.Name.StartsWith("Cliff", StringComparison.Ordinal));
        Assert.True(walls.Count(w => w.Name.StartsWith("Rock ", StringComparison.Ordinal)) > 20);
        Assert.All(result.Water, w => Assert.True(rt.Find(w.Name) != null));
        Assert.Single(rt.Render.Lights);
        Assert.True(rt.Render.FogEnd > rt.Render.FogStart);
        Assert.True(result.VertexCount > 20000);
    }

    [Fact]
    public void Landscape_Colliders_GroundRocksTrunksDenAndWaterTriggers()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        LandscapeResult? land = null;
        rt.Scenes.Add(3, "world", b => land = Landscape.Build(b, 1));
        rt.LoadSceneNow(3);
        rig.Host.Step();
        var plan = land!.Plan;

        // the ground answers rays at the height the terrain is drawn
        var spawn = plan.PlayerSpawn;
        Assert.True(rt.Physics.Raycast(spawn + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 50f, includeTriggers: false));
        Assert.Equal(spawn.Y, hit.Point.Y, 1);

        // a rock blocks a ray aimed at it, and it is a wall
        var rock = land.Walls.First(w => w.Name.StartsWith("Rock ", StringComparison.Ordinal));
        // The aim point is given in the rock's own space, so it follows the rock's turn and scale.
        // The ray starts 8 back along Z and slightly higher, and so runs a little downward.
        var centre = rock.Transform.TransformPoint(new Vector3(0f, 0.45f, 0f));
        var from = centre + new Vector3(0f, 0f, -8f) + new Vector3(0f, 0.2f, 0f);
        Assert.True(rt.Physics.Raycast(from, Vector3.Normalize(centre - from), out var rockHit, 20f, includeTriggers: false));
        Assert.Equal("Wall", rockHit.Object!.Tag);

        // every tree is a wall too: a ray at knee height from beside it meets its own trunk just inside the drawn bark
        Assert.Equal(plan.Trees.Count, land.Trunks.Count);
        var hits = new RaycastHit[16];
        foreach (var t in plan.Trees)
        {
            // Starts 3 to the side at 1 above the tree's foot and runs 6, passing through the
            // trunk's axis. Only the first n entries belong to this ray, as the buffer is reused
            // from tree to tree.
            int n = rt.Physics.RaycastAll(t.Position + new Vector3(-3f, 1f, 0f), Vector3.UnitX, hits, 6f, includeTriggers: false);
            // Neighbouring trunks and rocks may lie on the same ray, so only hits on an object
            // standing exactly at this tree's position count.
            var own = hits.Take(n).Where(h => h.Object!.Transform.Position == t.Position).ToArray();
            Assert.True(own.Length == 1, $"no trunk at the tree at {t.Position}");
            Assert.Equal("Wall", own[0].Object!.Tag);
            // The trunk's surface must lie between 0.15 and 0.5 of the scale from its axis: at
            // scale 1 the hit comes 2.5 to 2.85 along the ray, at scale 2 between 2 and 2.7.
            Assert.InRange(own[0].Distance, 3f - 0.5f * t.Scale, 3f - 0.15f * t.Scale);
        }

        // from inside the den, the dome's wall stops a ray going back into the mound
        var inside = plan.DenCenter + new Vector3(0f, 1.2f, 0f);
        Assert.True(rt.Physics.Raycast(inside, -WorldPlan.Forward(plan.DenYaw), out var denHit, 20f, includeTriggers: false));
        Assert.Equal("Den", denHit.Object!.Name);
        // ...and the way out through the mouth is free of rock
        Assert.False(rt.Physics.Raycast(inside, WorldPlan.Forward(plan.DenYaw), out var outHit, plan.DenRadius + 2f, includeTriggers: false)
            && outHit.Object!.CompareTag("Wall"));

        // each body of water and the den's mouth carry a trigger where they are
        var found = new List<Collider>();
        foreach (var w in plan.Water)
        {
            // The list is shared by all the queries, so it is emptied first, lest an earlier
            // trigger satisfy this check.
            found.Clear();
            rt.Physics.OverlapSphere(new Vector3(w.Center.X, w.SurfaceY - 0.3f, w.Center.Z), 0.2f, found);
            Assert.Contains(found, c => c.IsTrigger && c.Object.Name == w.Name);
        }
        found.Clear();
        rt.Physics.OverlapSphere(plan.DenEntrance + new Vector3(0f, 0.8f, 0f), 0.3f, found);
        Assert.Contains(found, c => c.IsTrigger && c.Object.Name == "DenEntrance");
    }

    [Fact]
    public void Den_EntranceIsOpenAndInsideIsLevel()
    {
        var plan = Plan;
        var inside = plan.DenCenter;
        // Goes from the den's centre toward the mouth in steps of 1; the ground may lie at most
        // 0.3 below or 0.6 above the centre.
        for (float d = 0f; d <= plan.DenRadius; d += 1f)
        {
            var p = inside + WorldPlan.Forward(plan.DenYaw) * d;
            Assert.InRange(plan.HeightAt(p.X, p.Z) - inside.Y, -0.3f, 0.6f);
        }
        // no rock blocks the way in
        foreach (var r in plan.Rocks)
        {
            var e = plan.DenEntrance;
            Assert.True(Vector2.Distance(new Vector2(r.Position.X, r.Position.Z), new Vector2(e.X, e.Z)) > 2.5f);
        }
    }

    [Fact]
    public void Den_Shell_IsClosedEverywhereButOnTheGround()
    {
        // every edge of the dome is shared by two triangles, but those lying on the ground round its
        // foot and the mouth's floor: a slit anywhere else shows the sky from inside
        var mesh = WorldMeshes.Den(Plan);
        var p = mesh.Positions;
        float floor = p.Min(v => v.Y);
        var uses = new Dictionary<(Vector3, Vector3), int>();
        // Orders the two ends by X, then Y, then Z, so that neighbours walking the edge in
        // opposite directions count under one key. Ends match by exact coordinates, not by index,
        // so vertices repeated at the same place still join.
        void Edge(Vector3 a, Vector3 b)
        {
            var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
            uses[key] = uses.GetValueOrDefault(key) + 1;
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
            Edge(a, b); Edge(b, c); Edge(c, a);
        }
        // One use is a slit and three or more is a surplus face; both are reported. An edge is
        // excused only when both of its ends lie at the lowest height of the mesh, within 0.0001.
        var open = uses.Where(u => u.Value != 2 && !(u.Key.Item1.Y <= floor + 1e-4f && u.Key.Item2.Y <= floor + 1e-4f)).Select(u => u.Key).ToList();
        Assert.True(open.Count == 0, $"{open.Count} open edges, e.g. {string.Join("; ", open.Take(3))}");
    }
}

public class GalleryScenesTests
{
    [Fact]
    public void Catalog_ViewingGrounds_LeaveTheOtherScenesInPlace()
    {
        var table = new SceneTable();
        // The arena is put in first, so the test sees whether Register keeps an entry that was
        // already there.
        table.Add(102, "arena", _ => { });
        GalleryScenes.Register(table);
        Assert.NotNull(table.ByName("arena"));
        Assert.Equal(101, table.ByName("gallery")!.Index);
        var full = Catalog.Scenes();
        foreach (var name in new[] { "menu", "inap", "loading", "world", "arena", "gallery", "landscape-den" }) Assert.NotNull(full.ByName(name));
    }

    [Fact]
    public void Gallery_Loads_WithEveryModel()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes(), gameFlags: false);
        var rt = rig.Rt;
        rt.LoadSceneNow("gallery");
        foreach (var name in new[] { "Snake 0", "Snake 3", "Mate", "Child", "WaitingMate", "Dead Snake", "Deer", "Rabbit", "Boar", "Goat", "Wolf", "Bear", "crocodile", "Bear Body" })
            Assert.True(rt.Find(name) != null, $"the gallery lacks {name}");
        Assert.NotNull(rt.Render.Main);
        rig.Host.Run(5);
    }
}

public class PickupPlacementTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Pickups_StandClearOfTreesAndRocks(int seed)
    {
        var plan = WorldGen.Plan(seed);
        // Leaves height out, so a pickup on a slope is not taken as clear merely for lying higher
        // or lower.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        foreach (var p in plan.ExpPickups.Concat(plan.EnergyPickups))
        {
            Assert.All(plan.Trees, t => Assert.True(Flat(t.Position, p) > 3f, $"a tree {Flat(t.Position, p):F1} m from the pickup at {p}"));
            // Rocks marked as cliffs are exempt from the distance; any other must stand more than
            // 3 away, measured from its position and not its surface.
            Assert.All(plan.Rocks, r => Assert.True(r.Cliff || Flat(r.Position, p) > 3f, $"a rock {Flat(r.Position, p):F1} m from the pickup at {p}"));
        }
    }
}
