/*
 * Builds a WorldPlan from a seed and hands the same instance to later callers with that seed. Plan
 * takes a lock and calls Make on a miss. Make samples Height over a grid; Height starts from the
 * noise of Natural and bends it for the clearing, the den and the basins, in that order. The
 * finished height field then gives the ground level for creatures, pickups, trees and rocks, so it
 * has to exist before them. Creatures, trees and rocks share one random generator in sequence,
 * which makes a plan repeatable but ties each draw to those before it.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Makes the world's plan from a seed: rolling hills ringed by mountains, a lake and two pools
/// carved into basins, the den dug into a mound, a spawn clearing, paths, forest, boulders and
/// cliffs, and the places of the creatures and pickups. The layout (where the lake, the den
/// and the spawn are) is fixed; the seed shapes the ground, the shores and the forest.
/// </summary>
public static class WorldGen
{
    private static readonly Dictionary<int, WorldPlan> Cache = new();

    public static readonly Vector2 SpawnXZ = new(0f, -40f);
    public static readonly Vector2 DenXZ = new(-45f, 22f);
    public static readonly Vector2 MateXZ = new(128f, 96f);

    private readonly record struct Basin(string Name, Vector2 Center, float Radius, float Depth);

    /// <summary>
    /// Make takes the lake as entry 0 and the first pool as entry 1, so the order matters. Center.Y
    /// holds the world's z.
    /// </summary>
    private static readonly Basin[] Basins =
    {
        new("Lake", new Vector2(75f, 55f), 40f, 3.5f),
        new("Pool1", new Vector2(-95f, -55f), 12f, 2f),
        new("Pool2", new Vector2(-30f, 112f), 10f, 1.8f),
    };

    /// <summary>The plan for a seed (made once per seed and run).</summary>
    public static WorldPlan Plan(int seed)
    {
        // The lock is held while the plan is made, so a second caller with the same seed waits for
        // it instead of making its own.
        lock (Cache)
        {
            if (!Cache.TryGetValue(seed, out var plan)) { plan = Make(seed); Cache[seed] = plan; }
            return plan;
        }
    }

    // --- the ground -----------------------------------------------------------------------

    private static float Natural(float x, float z, int seed)
    {
        float hills = (Noise.Fractal(x / 95f + 17f, z / 95f + 5f, seed, 4) - 0.42f) * 16f;
        float detail = (Noise.Fractal(x / 22f, z / 22f, seed + 7, 3) - 0.5f) * 2.2f;
        // The larger of the two axis distances makes the mountains follow the square edge of the
        // map: they start 135 from the middle and reach full height at 195.
        float edgeDist = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float edge = MathX.SmoothStep(0f, 1f, (edgeDist - 135f) / 60f) * 30f * (0.6f + 0.8f * Noise.Fractal(x / 40f, z / 40f, seed + 3, 3));
        // A bell curve across z: full at z = 150, about 37 % of that at 134 and 166.
        float ridge = MathF.Exp(-Sq((z - 150f) / 16f)) * 10f * (0.6f + 0.6f * Noise.Value(x / 30f, 3f, seed + 11));
        float hillsSE = MathF.Exp(-(Sq((x - 125f) / 30f) + Sq((z + 85f) / 30f))) * 9f; // the goats' rocky hills
        return 4f + hills + detail + edge + ridge + hillsSE;
    }

    /// <summary>
    /// Pools sit 1.2 below the natural ground at their centre but never below the lake's level.
    /// This asks Natural and not Height, because Height itself calls this method.
    /// </summary>
    private static float SurfaceOf(Basin b, int seed) => b.Name == "Lake" ? 1.2f : MathF.Max(1.2f, Natural(b.Center.X, b.Center.Y, seed) - 1.2f);

    private static float Height(float x, float z, int seed, float denFloor, float spawnY)
    {
        float h = Natural(x, z, seed);

        // the spawn clearing is level
        float ds = Vector2.Distance(new Vector2(x, z), SpawnXZ);
        // Level at spawnY up to 10 from the spawn, natural ground again from 26.
        h = MathX.Lerp(spawnY, h, MathX.SmoothStep(0f, 1f, (ds - 10f) / 16f));

        // the den: a flat floor inside a mound, open on the side of its mouth
        var dv = new Vector2(x, z) - DenXZ;
        float dd = dv.Length();
        // Cutting off at 30 leaves no step, since the blend is back to natural ground at 25 and
        // the mound has run out at 19.5.
        if (dd < 30f)
        {
            float mouthYaw = DenYaw();
            float ang = MathF.Abs(MathX.DeltaAngle(MathF.Atan2(dv.X, dv.Y) * MathX.Rad2Deg, mouthYaw));
            float open = MathX.SmoothStep(1f, 0f, (ang - 22f) / 25f); // 1 in front of the mouth
            float blend = MathX.SmoothStep(0f, 1f, (dd - 7f) / 18f);
            // The mound is zero inside 6.8 to keep the floor flat, and open removes it within 22°
            // of the mouth's direction, returning it in full by 47°. At distance 10 behind the den
            // it adds about 4.6.
            float mound = 5.2f * MathX.SmoothStep(1f, 0f, (dd - 7.5f) / 12f) * (dd < 6.8f ? 0f : 1f) * (1f - open);
            h = MathX.Lerp(denFloor, h, blend) + mound;
        }

        // the basins of the lake and the pools, with gentle banks
        foreach (var b in Basins)
        {
            var v = new Vector2(x, z) - b.Center;
            // Noise taken by direction varies the radius round the basin, so the shore isn't a
            // plain circle.
            float wobble = 1f + (Noise.Value(MathF.Atan2(v.Y, v.X) * 2.2f + 10f, b.Radius, seed + 19) - 0.5f) * 0.3f;
            float d = v.Length() / (b.Radius * wobble);
            if (d > 1.7f) continue;
            float surface = SurfaceOf(b, seed);
            // d is 1 at the rim. The lake's bed is 1.2 - 0.25 - 3.5 = -2.55 in the middle and 0.95
            // at the rim; the bank then climbs and meets the water level at d = 1.05, the factor
            // Make uses for the water's radius.
            float target = d < 1f ? surface - 0.25f - b.Depth * (1f - d * d) : surface - 0.25f + (d - 1f) * 5f;
            // Inside the rim the ground is only ever lowered. Outside, the bank gives way to the
            // higher of ground and bank by d = 1.7.
            h = d < 1f ? MathF.Min(h, target) : MathX.Lerp(target, MathF.Max(h, target), MathX.SmoothStep(0f, 1f, (d - 1f) / 0.7f));
        }
        return h;
    }

    /// <summary>The den's mouth looks towards the spawn clearing.</summary>
    private static float DenYaw()
    {
        // Yaw is measured from +Z towards +X, hence Atan2(x, z). The offset here is (45, -62),
        // which gives about 144°.
        var d = SpawnXZ - DenXZ;
        return MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
    }

    private static float Sq(float v) => v * v;

    private static WorldPlan Make(int seed)
    {
        int n = WorldPlan.Resolution;
        // Dividing by n - 1 puts the first and last samples exactly on the edges of the world.
        float cell = WorldPlan.Size / (n - 1);
        var o = WorldPlan.Origin;
        // Both levels come from Natural because Height needs them as inputs. They are worked out
        // once, ahead of the parallel loop.
        float denFloor = Natural(DenXZ.X, DenXZ.Y, seed);
        float spawnY = Natural(SpawnXZ.X, SpawnXZ.Y, seed);
        var heights = new float[n * n];
        // rows are independent, so they are made in parallel (each height depends on its place alone)
        Parallel.For(0, n, iz =>
        {
            for (int ix = 0; ix < n; ix++)
                heights[iz * n + ix] = Height(o.X + ix * cell, o.Z + iz * cell, seed, denFloor, spawnY);
        });
        var ground = new HeightField(n, WorldPlan.Size, o, heights);

        var water = new List<WaterVolume>();
        foreach (var b in Basins)
        {
            float surface = SurfaceOf(b, seed);
            water.Add(new WaterVolume(b.Name, new Vector3(b.Center.X, surface, b.Center.Y), b.Radius * 1.05f, surface, b.Depth + 0.6f));
        }

        // Each draw moves the sequence on, so adding, removing or reordering one changes
        // everything placed after it for the same seed.
        var rng = new Random(seed * 7919 + 13);
        Vector3 On(float x, float z) => new(x, ground.SampleHeight(x, z), z);

        // the level creatures: indices as the level table switches them on
        var slots = new List<CreatureSlot>();
        var lake = water[0];
        var pool1 = water[1];
        (AnimalKind, float, float)[] table =
        {
            (AnimalKind.Wolf, -100f, 40f), (AnimalKind.Wolf, -112f, 62f), (AnimalKind.Deer, -20f, 18f), (AnimalKind.Deer, 12f, 30f),
            (AnimalKind.Boar, 40f, 0f), (AnimalKind.Boar, -72f, -12f), (AnimalKind.Goat, 120f, -92f), (AnimalKind.Goat, 132f, -72f),
            (AnimalKind.Rabbit, 55f, -45f), (AnimalKind.Rabbit, -60f, -62f), (AnimalKind.Bear, 0f, 118f),
            (AnimalKind.Crocodile, lake.Center.X - 18f, lake.Center.Z - 14f), (AnimalKind.Wolf, -88f, 78f),
            (AnimalKind.Deer, 30f, -28f), (AnimalKind.Rabbit, -25f, -48f), (AnimalKind.Rabbit, 22f, -66f), (AnimalKind.Goat, -42f, -80f),
            (AnimalKind.Boar, 100f, -22f), (AnimalKind.Deer, -128f, -100f), (AnimalKind.Crocodile, pool1.Center.X, pool1.Center.Z),
            (AnimalKind.Bear, -135f, 128f), (AnimalKind.Rabbit, 9f, -22f), (AnimalKind.Deer, -15f, -16f),
        };
        for (int i = 0; i < table.Length; i++)
        {
            var (kind, x, z) = table[i];
            var p = On(x, z);
            if (kind == AnimalKind.Crocodile)
            {
                // Index 11 is the lake's crocodile and index 19 the pool's. Inserting a row above
                // 11 would give the lake's crocodile the pool's water level, so new rows belong at
                // the end.
                var w = i == 11 ? lake : pool1;
                p.Y = w.SurfaceY - 0.3f; // lies in the water with its back and eyes above it
            }
            slots.Add(new CreatureSlot(i, kind, p, rng.Next(0, 360)));
        }

        var energy = new[] { On(15f, -10f), On(-35f, -20f), On(45f, -70f), On(-80f, 20f), On(110f, 10f), On(-20f, 80f) };
        var exp = new[] { On(5f, 60f), On(-60f, -92f), On(92f, -58f), On(-120f, 10f) };
        var calls = new[] { On(-95f, 50f), On(-60f, 95f), On(60f, 120f), On(-120f, -70f), On(95f, -40f), On(20f, 10f) };

        // trees: a jittered grid thinned by a forest mask, kept off water, clearings and steep ground
        var trees = new List<TreeSpot>();
        // Circles that trees and boulders must stay out of. The cliff and den rocks further down
        // are placed without this check.
        var keepClear = new List<(Vector2, float)> { (SpawnXZ, 18f), (DenXZ, 20f), (MateXZ, 10f) };
        foreach (var s in slots) keepClear.Add((new Vector2(s.Position.X, s.Position.Z), 5f));
        foreach (var e in energy) keepClear.Add((new Vector2(e.X, e.Z), 4f));
        foreach (var e in exp) keepClear.Add((new Vector2(e.X, e.Z), 4f)); // the experience orbs float there
        for (float gz = -185f; gz < 185f; gz += 8f)
            for (float gx = -185f; gx < 185f; gx += 8f)
            {
                // The jitter is at most 3 either way on a grid of 8, so trees of neighbouring
                // cells stay at least 2 apart.
                float x = gx + ((float)rng.NextDouble() - 0.5f) * 6f, z = gz + ((float)rng.NextDouble() - 0.5f) * 6f;
                float forest = Noise.Fractal(x / 70f + 40f, z / 70f, seed + 29, 3);
                // No forest at a noise of 0.5 or less, full chance at 0.62. WorldMeshes paints the
                // forest floor with the same noise and limits, so change both together.
                float chance = MathX.SmoothStep(0f, 1f, (forest - 0.5f) / 0.12f);
                if (rng.NextDouble() > chance * 0.72f) continue;
                if (!Clear(x, z, keepClear, water, 6f)) continue;
                // A normal with Y of 0.82 means a slope of about 35°.
                if (ground.SampleNormal(x, z).Y < 0.82f) continue;
                int shape = Noise.Value(x / 40f, z / 40f, seed + 31) > 0.55f ? 1 : 0;
                trees.Add(new TreeSpot(On(x, z), shape, 0.8f + (float)rng.NextDouble() * 0.55f, rng.Next(0, 360)));
            }

        // rocks: scattered boulders, cliff walls on the northern ridge and the goats' hills, and the den's mouth
        var rocks = new List<RockSpot>();
        // The limit on attempts ends the loop even if too few places are clear, so there may be
        // fewer than 46 boulders.
        for (int attempt = 0, placed = 0; attempt < 400 && placed < 46; attempt++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * 320f, z = ((float)rng.NextDouble() - 0.5f) * 320f;
            if (!Clear(x, z, keepClear, water, 3f)) continue;
            placed++;
            float s = 0.6f + (float)rng.NextDouble() * 1.6f;
            // Sinking the boulder by a quarter of its size hides its underside on sloping ground.
            rocks.Add(new RockSpot(On(x, z) - new Vector3(0f, s * 0.25f, 0f), rng.Next(0, 4), new Vector3(s * (0.9f + (float)rng.NextDouble() * 0.5f), s, s), rng.Next(0, 360), false));
        }
        for (float x = -130f; x <= 130f; x += 13f)
        {
            float z = 140f + ((float)rng.NextDouble() - 0.5f) * 10f;
            // With steps of 13 from -130, only x = 0 falls in the gap, leaving 20 rocks.
            if (MathF.Abs(x - 0f) < 10f) continue; // a gap towards the bear's valley
            var sc = new Vector3(6f + (float)rng.NextDouble() * 3f, 7f + (float)rng.NextDouble() * 5f, 5f);
            rocks.Add(new RockSpot(On(x, z) - new Vector3(0f, 1.5f, 0f), rng.Next(0, 4), sc, rng.Next(0, 360), true));
        }
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau;
            // The ring shares its centre with the hill that Natural raises at (125, -85).
            var p = new Vector2(125f, -85f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24f;
            rocks.Add(new RockSpot(On(p.X, p.Y) - new Vector3(0f, 1f, 0f), rng.Next(0, 4), new Vector3(4f, 5f + (float)rng.NextDouble() * 3f, 4f), rng.Next(0, 360), true));
        }
        float denYaw = DenYaw();
        var denCenter = new Vector3(DenXZ.X, denFloor, DenXZ.Y);
        var fwd = WorldPlan.Forward(denYaw);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        foreach (float side in new[] { -1f, 1f })
        {
            // About 7.8 from the centre and 32° to either side of the mouth's direction. The
            // height comes from denFloor, since On would lift the rocks onto the mound.
            var p = denCenter + fwd * 6.6f + right * (side * 4.2f);
            rocks.Add(new RockSpot(new Vector3(p.X, denFloor - 0.5f, p.Z), side > 0 ? 1 : 2, new Vector3(1.8f, 3.4f, 1.8f), rng.Next(0, 360), true));
        }

        // DenRadius repeats the inner radius in WorldMeshes.DenDome; the two have to agree.
        return new WorldPlan
        {
            Seed = seed,
            Ground = ground,
            Water = water,
            PlayerSpawn = new Vector3(SpawnXZ.X, spawnY, SpawnXZ.Y),
            PlayerSpawnYaw = 0f,
            WaitingMate = On(MateXZ.X, MateXZ.Y),
            DenCenter = denCenter,
            DenYaw = denYaw,
            DenRadius = 6.2f,
            Creatures = slots,
            EnergyPickups = energy,
            ExpPickups = exp,
            CallPoints = calls,
            Trees = trees,
            Rocks = rocks,
        };
    }

    /// <summary>
    /// Water counts as 1.2 times its radius plus shore: the lake's radius is 42, so trees, with a
    /// shore of 6, keep 56.4 from its centre. Places 190 or more from the middle on either axis are
    /// refused too.
    /// </summary>
    private static bool Clear(float x, float z, List<(Vector2 At, float Radius)> clear, List<WaterVolume> water, float shore)
    {
        var p = new Vector2(x, z);
        foreach (var (at, r) in clear) if (Vector2.Distance(p, at) < r) return false;
        foreach (var w in water) if (Vector2.Distance(p, new Vector2(w.Center.X, w.Center.Z)) < w.Radius * 1.2f + shore) return false;
        return MathF.Abs(x) < 190f && MathF.Abs(z) < 190f;
    }
}
