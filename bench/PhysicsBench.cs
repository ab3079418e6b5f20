/*
 * Run builds a scene with Build, hands it to Walk for the timed steps, then disposes it and builds
 * again for the next of the five walks. The scene left by the last walk is kept, and the ray and
 * overlap queries are timed against it from where its walkers ended. One Random passes from Build
 * to Run inside World, so the number and order of draws decide the terrain's props, the walkers
 * and the rays alike. Middle condenses the per-walk figures, Fingerprint tells whether the walks
 * agreed, and the exit code is 0 only if every target in the final check holds.
 */
using System.Diagnostics;
using System.Numerics;
using Coil.Engine;

namespace Coil.Bench;

/// <summary>
/// The collision world at the size of the game's: a 400 x 400 m hilly terrain with 600 props and
/// 200 character controllers walking over it at once, while 40 of the props (logs rolling, rocks
/// sliding) move between one controller's move and the next, as other objects do in play.
/// Measures the median cost of one controller move, 1000 ray casts, 1000 sphere overlaps of 15 m, 100 overlaps of 118 m (a hurt creature's
/// search), and the bytes each kind of query allocates once warm.
/// The walk is built and walked five times from the same seed. The frame between two rounds of moves
/// costs a few microseconds and waits mostly on memory, so memory traffic from other processes can
/// double it (and add half to a move) for seconds at a time; the spread over the five walks shows
/// that, and the fingerprint of where the walkers end shows that two builds measured the same world.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "200 controllers on a 400 m terrain with props: Move median under 20 us; 1000 rays, 1000 15 m overlaps, 100 118 m overlaps each under 2 ms; no garbage";

    private const int Controllers = 200;
    private const int Props = 600;
    private const int Movers = 40;
    private const float Size = 400f;
    /// <summary>
    /// Serves both as the time a heading is multiplied by and as the frame time given to the
    /// runtime, so the walkers' speed stays in metres per second of game time.
    /// </summary>
    private const float Dt = 0.02f;
    private const int Walks = 5;

    /// <summary>
    /// Movers and MoverHome share an index, as do Walkers and Heading. Walk turns the headings and
    /// moves the transforms in place, so a world that has been walked is no longer the starting
    /// world and must be rebuilt before another comparable walk.
    /// </summary>
    private sealed class World
    {
        public required Runtime Runtime;
        public required HeightField Field;
        public required List<Transform> Movers;
        public required Vector3[] MoverHome;
        public required CharacterController[] Walkers;
        public required Vector3[] Heading;
        public required Random Rng;
    }

    /// <summary>
    /// Times are in microseconds and bytes are sums over the measured steps, while Below counts
    /// over all 200 steps, the unmeasured ones included.
    /// </summary>
    private struct WalkFigures
    {
        public double MoveMedian, MoveP95, StepMedian;
        public long MoveBytes, StepBytes;
        public int Moves, Steps, Below;
        public ulong Fingerprint;
    }

    public int Run(TextWriter output)
    {
        var t0 = Stopwatch.StartNew();
        var scene = Build();
        double buildMs = t0.Elapsed.TotalMilliseconds;
        var walks = new WalkFigures[Walks];
        for (int w = 0; w < Walks; w++)
        {
            // The first world was built above, where its build time is taken. Later ones are built
            // only after the old runtime is disposed and collected, so that clearing up the
            // previous world falls outside the next walk's timings.
            if (w > 0)
            {
                scene.Runtime.Dispose();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                scene = Build();
            }
            walks[w] = Walk(scene);
        }
        var walkers = scene.Walkers;
        var rng = scene.Rng;
        var rt = scene.Runtime;
        var field = scene.Field;
        double moveMedian = Middle(walks, f => f.MoveMedian).median;
        long moveBytes = walks.Sum(f => f.MoveBytes), stepBytes = walks.Sum(f => f.StepBytes);
        // Each walk yields 200 x 150 = 30000 measured moves and 150 measured frames, so the totals
        // are 150000 and 750. These totals are the divisors for the bytes per move and per frame.
        int moves = walks.Sum(f => f.Moves), steps = walks.Sum(f => f.Steps), maxAbove = walks.Sum(f => f.Below);
        bool sameEnd = walks.All(f => f.Fingerprint == walks[0].Fingerprint);

        // queries against the same world
        var origins = new Vector3[1000];
        var dirs = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            origins[i] = new Vector3(Rand(rng, -180f, 180f), Rand(rng, 5f, 30f), Rand(rng, -180f, 180f));
            // Even rays point straight down and odd ones slant. The slanted Y stays between -0.6
            // and -0.05, so the vector can't have zero length when it is normalized.
            dirs[i] = i % 2 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(Rand(rng, -1f, 1f), Rand(rng, -0.6f, -0.05f), Rand(rng, -1f, 1f)));
        }
        var centres = new Vector3[1000];
        // With 1000 centres and 200 walkers, each walker's final position is used five times.
        for (int i = 0; i < 1000; i++) centres[i] = walkers[i % Controllers].Transform.Position;
        var found = new Collider[512];
        // The query bodies below reset their counter on entry. They run many times over, so
        // without the reset the printed hit counts would add up across all the runs.
        int rayHits = 0, overlapFound = 0, wideFound = 0;

        (double ms, long bytes) Time(Action body)
        {
            // run for a while first: the JIT promotes hot code to its optimised tier in the background
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) body();
            // Keeps the fastest of 15 rounds, since interference can only lengthen a round. The
            // byte count is overwritten each time and so is the last round's, when buffers have
            // had the longest time to reach their final size.
            var best = double.MaxValue;
            long bytes = 0;
            var s = new Stopwatch();
            for (int r = 0; r < 15; r++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                s.Restart();
                body();
                s.Stop();
                best = Math.Min(best, s.Elapsed.TotalMilliseconds);
                bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            return (best, bytes);
        }

        var world = rt.Physics;
        var rays = Time(() =>
        {
            rayHits = 0;
            for (int i = 0; i < 1000; i++)
                if (world.Raycast(origins[i], dirs[i], out _, 200f)) rayHits++;
        });
        var overlaps = Time(() =>
        {
            overlapFound = 0;
            for (int i = 0; i < 1000; i++) overlapFound += world.OverlapSphere(centres[i], 15f, found);
        });
        // Stepping by 7 spreads the 100 searches over 100 different walkers: i = 30 takes centre
        // 210, which is walker 10, and 7 shares no factor with 200, so none repeats.
        var wide = Time(() =>
        {
            wideFound = 0;
            for (int i = 0; i < 100; i++) wideFound += world.OverlapSphere(centres[i * 7 % 1000], 118f, found);
        });

        // Created outside the timed body and reused by every search, so its creation isn't counted
        // against the zero-byte target.
        var taggedList = new List<Collider>();
        int taggedFound = 0;
        var tagged = Time(() =>
        {
            taggedFound = 0;
            for (int i = 0; i < 100; i++) taggedFound += world.OverlapSphereTagged(centres[i * 7 % 1000], 118f, "Enemy", null, taggedList);
        });
        output.WriteLine($"world: {world.ColliderCount} colliders ({Controllers} controllers, {Props} props, terrain {field.Resolution - 1}^2 cells), built in {buildMs:F0} ms");
        var mv = Middle(walks, f => f.MoveMedian);
        var p95 = Middle(walks, f => f.MoveP95);
        var st = Middle(walks, f => f.StepMedian);
        output.WriteLine($"walks: {Walks} from the same seed; every one ends with the walkers in the same places: {(sameEnd ? "yes" : "NO")} (fingerprint {walks[0].Fingerprint:x16}: two builds measure the same world only when theirs match)");
        output.WriteLine($"Move (with {Movers} props moving and a controller turning between two moves): median {moveMedian:F2} us (each walk's min/median/max {mv.min:F2} / {mv.median:F2} / {mv.max:F2}), p95 {p95.median:F2} us, over {moves / Walks} moves a walk; goal median under 20 us: {(moveMedian < 20 ? "met" : "MISSED")}");
        output.WriteLine($"frame with one physics step ({Props / 20} trigger zones among them): median {st.median:F1} us (each walk's min/median/max {st.min:F1} / {st.median:F1} / {st.max:F1}), {stepBytes / (double)steps:F1} bytes per frame");
        output.WriteLine($"Move: {moveBytes / (double)moves:F2} bytes per move; controllers found below the ground: {maxAbove}");
        output.WriteLine($"1000 rays: {rays.ms:F3} ms ({rayHits} hits), {rays.bytes} bytes; target under 2 ms");
        output.WriteLine($"1000 overlaps of 15 m: {overlaps.ms:F3} ms ({overlapFound / 1000.0:F1} colliders each), {overlaps.bytes} bytes; target under 2 ms");
        output.WriteLine($"100 overlaps of 118 m: {wide.ms:F3} ms ({wideFound / 100.0:F1} colliders each), {wide.bytes} bytes; target under 2 ms");
        output.WriteLine($"100 searches of 118 m for the \"Enemy\"-tagged (a hurt hostile's target search): {tagged.ms:F3} ms ({taggedFound / 100.0:F1} colliders each), {tagged.bytes} bytes; target under 2 ms");
        // The frame's own time and bytes are printed but don't enter the verdict. Allocation by
        // moves and queries must be exactly zero, not merely small.
        bool ok = moveMedian < 20 && rays.ms < 2 && overlaps.ms < 2 && wide.ms < 2 && tagged.ms < 2
                  && rays.bytes == 0 && overlaps.bytes == 0 && wide.bytes == 0 && tagged.bytes == 0 && moveBytes == 0 && maxAbove == 0 && sameEnd;
        output.WriteLine(ok ? "all targets met" : "TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Uses fixed seeds, so repeated calls draw the same numbers. Adding, removing or reordering a
    /// Rand call shifts all later draws and with them the fingerprint, which makes results
    /// incomparable with earlier builds.
    /// </summary>
    private static World Build()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 7, Log = new Log { Echo = false } });
        var rng = new Random(7);
        // 257 samples a side make 256 cells, and the origin at minus half the size centres the
        // terrain on zero, from -200 to 200 m. Walkers start within 150 m and head at most 8 m/s
        // for 200 x 0.02 = 4 s, so their headings carry them 32 m at most, to 182 m.
        var field = new HeightField(257, Size, new Vector3(-Size / 2f, 0f, -Size / 2f));
        for (int z = 0; z < field.Resolution; z++)
            for (int x = 0; x < field.Resolution; x++)
            {
                float wx = x * field.CellSize, wz = z * field.CellSize;
                field[x, z] = 6f * MathF.Sin(wx * 0.031f) * MathF.Cos(wz * 0.027f) + 2.5f * MathF.Sin(wx * 0.11f + wz * 0.07f);
            }
        var terrain = new SceneObject("Terrain");
        terrain.Add<TerrainCollider>().HeightField = field;
        rt.Add(terrain);

        for (int i = 0; i < Props; i++)
        {
            var p = new Vector3(Rand(rng, -190f, 190f), 0f, Rand(rng, -190f, 190f));
            p.Y = field.SampleHeight(p.X, p.Z);
            var o = new SceneObject(i % 3 == 0 ? "rock" : i % 3 == 1 ? "tree" : "log");
            // The lift matches each shape: a 6 m trunk is raised 3 m and a 0.6 m thick log 0.3 m,
            // so both rest on the sampled height. Rocks are raised 0.6 m whatever their radius, so
            // larger ones sit partly in the ground.
            switch (i % 3)
            {
                case 0:
                    o.Transform.Position = p + new Vector3(0f, 0.6f, 0f);
                    o.Add<SphereCollider>().Radius = Rand(rng, 0.6f, 1.6f);
                    break;
                case 1:
                    o.Transform.Position = p + new Vector3(0f, 3f, 0f);
                    var trunk = o.Add<CapsuleCollider>();
                    trunk.Radius = 0.4f;
                    trunk.Height = 6f;
                    break;
                default:
                    o.Transform.Position = p + new Vector3(0f, 0.3f, 0f);
                    o.Transform.Rotation = MathX.Euler(0f, Rand(rng, 0f, 360f), 0f);
                    o.Add<BoxCollider>().Size = new Vector3(0.6f, 0.6f, Rand(rng, 2f, 5f));
                    break;
            }
            // Gives 600 / 20 = 30 props a second, trigger collider beside their solid one; the
            // report prints the same quotient.
            if (i % 20 == 0)
            {
                var zone = o.Add<SphereCollider>();
                zone.IsTrigger = true;
                zone.Radius = 3f;
            }
            rt.Add(o);
        }

        // props that move in between the controllers' moves
        var movers = new List<Transform>();
        // Chosen before the controllers are added, so no walker can become a mover; the terrain is
        // excluded explicitly.
        foreach (var o in rt.Roots)
            if (movers.Count < Movers && o.Get<Collider>() != null && o.Get<TerrainCollider>() == null) movers.Add(o.Transform);
        var moverHome = movers.Select(t => t.Position).ToArray();

        var walkers = new CharacterController[Controllers];
        var heading = new Vector3[Controllers];
        for (int i = 0; i < Controllers; i++)
        {
            var p = new Vector3(Rand(rng, -150f, 150f), 0f, Rand(rng, -150f, 150f));
            // The centre starts 1.2 m up and half the height is 0.8 m, leaving the feet 0.4 m
            // above the ground to drop during the first steps.
            p.Y = field.SampleHeight(p.X, p.Z) + 1.2f;
            // Half of the walkers carry the tag that the tagged search in Run asks for.
            var o = new SceneObject($"creature {i}", i % 2 == 0 ? "Enemy" : "innocent");
            o.Transform.Position = p;
            var cc = o.Add<CharacterController>();
            cc.Height = 1.6f;
            cc.Radius = 0.45f;
            rt.Add(o);
            walkers[i] = cc;
            float a = Rand(rng, 0f, MathF.Tau);
            heading[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Rand(rng, 2f, 8f);
        }
        return new World { Runtime = rt, Field = field, Movers = movers, MoverHome = moverHome, Walkers = walkers, Heading = heading, Rng = rng };
    }

    /// <summary>Each controller moves once per step, like a motor (with a push down) or faster when fleeing; the last 150 steps are measured.</summary>
    private static WalkFigures Walk(World world)
    {
        var rt = world.Runtime;
        var walkers = world.Walkers;
        var heading = world.Heading;
        var movers = world.Movers;
        var moverHome = world.MoverHome;
        var field = world.Field;
        // Both lists get their full capacity up front. The move list is filled inside the span
        // whose allocations are counted, so growing it there would show up as bytes per move.
        var moveTimes = new List<double>(Controllers * 150);
        var stepTimes = new List<double>(150);
        var sw = new Stopwatch();
        long moveBytes = 0, stepBytes = 0;
        int maxAbove = 0;
        for (int step = 0; step < 200; step++)
        {
            // The first 50 steps let the walkers land and the code warm up; they change the world
            // but are not timed.
            bool measured = step >= 50;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Controllers; i++)
            {
                var v = heading[i];
                // A quarter turn that keeps the speed: (5, 0, 0) becomes (0, 0, 5). Walker 70
                // turns at steps 10, 70, 130 and 190, so the turns are staggered instead of all
                // falling in one step.
                if (step % 60 == i % 60) heading[i] = new Vector3(-v.Z, 0f, v.X); // turn now and then
                var offset = heading[i] * Dt + new Vector3(0f, -0.3f, 0f);
                // 200 is a multiple of 40, so this comes to i % 40 and each prop is set five times
                // a step. Its position is computed from its home, so it sways at most 1 m and
                // never drifts away.
                int m = (step * Controllers + i) % movers.Count;
                movers[m].Position = moverHome[m] + new Vector3(MathF.Sin(step * 0.05f + m), 0f, 0f);
                walkers[(i + 1) % Controllers].Transform.Rotation = MathX.Euler(0f, step * 3f + i, 0f); // another turns on the spot
                sw.Restart();
                walkers[i].Move(offset);
                sw.Stop();
                if (measured) moveTimes.Add(sw.Elapsed.TotalMicroseconds);
            }
            // Covers the whole loop, so anything allocated by setting the props' positions or the
            // walkers' rotations counts as move bytes too.
            if (measured) moveBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Frame(Dt); // the physics step (triggers) runs as in the game
            sw.Stop();
            if (measured) { stepTimes.Add(sw.Elapsed.TotalMicroseconds); stepBytes += GC.GetAllocatedBytesForCurrentThread() - f0; }
            for (int i = 0; i < Controllers; i++)
            {
                var p = walkers[i].Transform.Position;
                // 0.8 is half the controller's height and 0.05 m is tolerance. Over ground at
                // 2.00, a centre at 2.70 puts the feet at 1.90, below 1.95, and is counted; a
                // centre at 2.76 is not. A walker that stays under is counted again each step.
                if (p.Y - 0.8f < field.SampleHeight(p.X, p.Z) - 0.05f) maxAbove++;
            }
        }
        moveTimes.Sort();
        stepTimes.Sort();
        return new WalkFigures
        {
            MoveMedian = moveTimes[moveTimes.Count / 2],
            MoveP95 = moveTimes[(int)(moveTimes.Count * 0.95)],
            StepMedian = stepTimes[stepTimes.Count / 2],
            MoveBytes = moveBytes,
            StepBytes = stepBytes,
            Moves = moveTimes.Count,
            Steps = stepTimes.Count,
            Below = maxAbove,
            Fingerprint = Fingerprint(walkers),
        };
    }

    /// <summary>Where the walk ended: every controller's position (to the bit) and collision flags, hashed.</summary>
    private static ulong Fingerprint(CharacterController[] walkers)
    {
        // The 64-bit FNV-1a start value and prime, applied to whole 32-bit words instead of bytes.
        // The multiplication relies on wrapping around on overflow, and the result depends on the
        // order of the walkers.
        ulong h = 14695981039346656037UL;
        void Mix(uint v)
        {
            h ^= v;
            h *= 1099511628211UL;
        }
        foreach (var w in walkers)
        {
            var p = w.Transform.Position;
            // Hashes the raw bits, so even a difference in the last bit of one coordinate changes
            // the result; no rounding hides a diverging walk.
            Mix(BitConverter.SingleToUInt32Bits(p.X));
            Mix(BitConverter.SingleToUInt32Bits(p.Y));
            Mix(BitConverter.SingleToUInt32Bits(p.Z));
            Mix((uint)w.CollisionFlags);
        }
        return h;
    }

    /// <summary>
    /// Sorts a copy, leaving the walks in order, and needs at least one walk. With five, the median
    /// is the third smallest.
    /// </summary>
    private static (double min, double median, double max) Middle(WalkFigures[] walks, Func<WalkFigures, double> figure)
    {
        var v = walks.Select(figure).Order().ToArray();
        return (v[0], v[v.Length / 2], v[^1]);
    }

    private static float Rand(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
