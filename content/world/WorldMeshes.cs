/*
 * Turns a WorldPlan into what is drawn: near and far terrain chunks, the land's colour map, water
 * discs, merged forest squares and the den. Nearly all public getters go through For, which builds
 * the whole set for a seed on first use and keeps it in Cache under a lock; rocks depend on no
 * seed and have their own store and lock. Terrain heights are read from the plan's height field,
 * so the meshes match the ground that things were placed on. The colour map is the slow part and
 * may be read from a file in CacheFolder, which has to be set before the first request to have an
 * effect on it.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>The meshes and textures of the world, made from a plan and cached per seed.</summary>
public static class WorldMeshes
{
    public const int ColourMapSize = 1024;

    /// <summary>
    /// A set enters Cache only after Water and Forest have been filled, so callers never get a
    /// half-filled one.
    /// </summary>
    private sealed class Set
    {
        public required Mesh[,] Chunks { get; set; }
        public required Mesh[,] FarChunks { get; set; }
        public required Texture ColourMap { get; set; }
        public Dictionary<string, Mesh> Water = new();
        public List<(Mesh Trunks, Mesh Leaves, Vector3 Center)> Forest = new();
        public required Mesh Dome { get; set; }
    }

    /// <summary>
    /// The key is the seed alone, so two plans with the same seed share one set.
    /// </summary>
    private static readonly Dictionary<int, Set> Cache = new();
    /// <summary>
    /// One slot per rock shape, filled on demand. ForgetMade leaves these in place.
    /// </summary>
    private static readonly Mesh?[] RockMeshes = new Mesh?[4];

    private static Set For(WorldPlan plan)
    {
        // The tasks below run on other threads while this lock is held. They must not call For or
        // any getter that uses it, or they would wait for this lock while it waits for them.
        lock (Cache)
        {
            if (!Cache.TryGetValue(plan.Seed, out var s))
            {
                // the parts depend on nothing but the plan: they are made side by side
                var chunks = Task.Run(() => TerrainChunks(plan));
                var far = Task.Run(() => FarTerrainChunks(plan));
                var forest = Task.Run(() => Forest(plan));
                // Runs on the calling thread, beside the three tasks.
                var colourMap = ColourMap(plan);
                var dome = DenDome(plan.Seed);
                // GetResult waits for each task and rethrows its own exception. A failure leaves
                // nothing in Cache, so the next call tries again.
                s = new Set
                {
                    Chunks = chunks.GetAwaiter().GetResult(),
                    FarChunks = far.GetAwaiter().GetResult(),
                    ColourMap = colourMap,
                    Dome = dome,
                };
                foreach (var w in plan.Water) s.Water[w.Name] = WaterDisc(w);
                s.Forest = forest.GetAwaiter().GetResult();
                Cache[plan.Seed] = s;
            }
            return s;
        }
    }

    public static Mesh TerrainChunk(WorldPlan plan, int cx, int cz) => For(plan).Chunks[cx, cz];
    /// <summary>A coarse copy of a chunk (every fourth sample) with a skirt hanging from its edges, so no crack shows beside a finer neighbour.</summary>
    public static Mesh FarTerrainChunk(WorldPlan plan, int cx, int cz) => For(plan).FarChunks[cx, cz];
    /// <summary>
    /// Whole-number division: Resolution - 1 has to be a multiple of ChunkCells, or the cells left
    /// over at the far edges would get no mesh. Chunk indices run from 0 to one less than this.
    /// </summary>
    public static int ChunksPerSide => (WorldPlan.Resolution - 1) / WorldPlan.ChunkCells;
    public static Texture TerrainTexture(WorldPlan plan) => For(plan).ColourMap;
    /// <summary>
    /// The name is that of a basin in WorldGen; an unknown one throws KeyNotFoundException.
    /// </summary>
    public static Mesh Water(WorldPlan plan, string name) => For(plan).Water[name];
    public static IReadOnlyList<(Mesh Trunks, Mesh Leaves, Vector3 Center)> ForestChunks(WorldPlan plan) => For(plan).Forest;
    public static Mesh Den(WorldPlan plan) => For(plan).Dome;

    public static Mesh Rock(int shape)
    {
        lock (RockMeshes)
        {
            // The mask keeps any number within the four slots: 5 gives 1, and -1 gives 3.
            return RockMeshes[shape & 3] ??= MakeRock(shape & 3);
        }
    }

    private static Mesh MakeRock(int shape)
    {
        var b = new MeshBuilder();
        // The shapes differ only by the argument 100 + shape, so the same four rocks serve every
        // world and variety comes from the scale and yaw in each RockSpot.
        b.Rock(new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.55f, 0.55f), 100 + shape, 0.28f, 8, 5);
        return b.Build("Rock " + shape);
    }

    // --- terrain ----------------------------------------------------------------------------

    private static Mesh[,] TerrainChunks(WorldPlan plan)
    {
        var g = plan.Ground;
        int per = ChunksPerSide, cells = WorldPlan.ChunkCells, n = g.Resolution;
        float cs = g.CellSize;
        // Normals are made for the whole grid before it is split, so the vertices that two chunks
        // share along a border get the same normal and the light shows no seam.
        var normals = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // At the border this asks for indices -1 and n, so it depends on the height
                // field's indexer accepting places outside the grid.
                float hl = g[x - 1, z], hr = g[x + 1, z], hd = g[x, z - 1], hu = g[x, z + 1];
                // The slope is taken across two cells, hence 2 * cs. With cs = 1, hl = 0 and hr =
                // 2 the vector is (-2, 2, 0), a 45° slope leaning towards -X.
                normals[z * n + x] = Vector3.Normalize(new Vector3(hl - hr, 2f * cs, hd - hu));
            }
        var chunks = new Mesh[per, per];
        for (int cz = 0; cz < per; cz++)
            for (int cx = 0; cx < per; cx++)
            {
                // One more vertex than cells each way: the last column of a chunk repeats the
                // first column of the next, which closes the border between them.
                int side = cells + 1;
                var pos = new Vector3[side * side];
                var nrm = new Vector3[side * side];
                var uv = new Vector2[side * side];
                for (int j = 0; j < side; j++)
                    for (int i = 0; i < side; i++)
                    {
                        int gx = cx * cells + i, gz = cz * cells + j;
                        float wx = g.Origin.X + gx * cs, wz = g.Origin.Z + gz * cs;
                        pos[j * side + i] = new Vector3(wx, g.Origin.Y + g[gx, gz], wz);
                        nrm[j * side + i] = normals[gz * n + gx];
                        // The coordinates run from 0 to 1 over the whole terrain and not per
                        // chunk, because all chunks share the one colour map.
                        uv[j * side + i] = new Vector2((wx - g.Origin.X) / g.Size, (wz - g.Origin.Z) / g.Size);
                    }
                // the same split as the height field: along the diagonal from (x, z) to (x+1, z+1)
                var idx = new int[cells * cells * 6];
                int k = 0;
                for (int j = 0; j < cells; j++)
                    for (int i = 0; i < cells; i++)
                    {
                        // With side = 33 the first cell has a = 0, b = 1, c = 33 and d = 34. Both
                        // triangles keep the a to d diagonal and wind so that their cross product
                        // points up; the other diagonal would leave placed objects slightly above
                        // or below the mesh.
                        int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
                        idx[k++] = a; idx[k++] = c; idx[k++] = d;
                        idx[k++] = a; idx[k++] = d; idx[k++] = b;
                    }
                chunks[cx, cz] = new Mesh($"Terrain {cx},{cz}") { Positions = pos, Normals = nrm, Uvs = uv, Indices = idx }.MarkChanged();
            }
        return chunks;
    }

    /// <summary>
    /// ChunkCells has to be a multiple of this, or the coarse grid would stop short of the chunk's
    /// far border.
    /// </summary>
    private const int FarStep = 4;
    /// <summary>
    /// The skirt hides a gap of up to this height between a coarse edge and a finer one.
    /// </summary>
    private const float SkirtDepth = 3f;

    private static Mesh[,] FarTerrainChunks(WorldPlan plan)
    {
        var g = plan.Ground;
        int per = ChunksPerSide, cells = WorldPlan.ChunkCells;
        float cs = g.CellSize;
        int side = cells / FarStep + 1;
        var chunks = new Mesh[per, per];
        for (int cz = 0; cz < per; cz++)
            for (int cx = 0; cx < per; cx++)
            {
                var pos = new List<Vector3>();
                var nrm = new List<Vector3>();
                var uv = new List<Vector2>();
                for (int j = 0; j < side; j++)
                    for (int i = 0; i < side; i++)
                    {
                        // Coarse vertices fall on real samples of the height field, so they also
                        // lie on the fine mesh. The two differ only between those points.
                        int gx = cx * cells + i * FarStep, gz = cz * cells + j * FarStep;
                        float wx = g.Origin.X + gx * cs, wz = g.Origin.Z + gz * cs;
                        pos.Add(new Vector3(wx, g.Origin.Y + g[gx, gz], wz));
                        nrm.Add(g.SampleNormal(wx, wz));
                        uv.Add(new Vector2((wx - g.Origin.X) / g.Size, (wz - g.Origin.Z) / g.Size));
                    }
                var idx = new List<int>();
                for (int j = 0; j < side - 1; j++)
                    for (int i = 0; i < side - 1; i++)
                    {
                        int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
                        idx.AddRange(new[] { a, c, d, a, d, b });
                    }
                // the skirt: the edge ring again, lower, joined to the edge by quads facing both ways
                var ring = new List<int>();
                for (int i = 0; i < side; i++) ring.Add(i);
                for (int j = 1; j < side; j++) ring.Add(j * side + side - 1);
                for (int i = side - 2; i >= 0; i--) ring.Add((side - 1) * side + i);
                for (int j = side - 2; j > 0; j--) ring.Add(j * side);
                // Skirt vertex first + k hangs below ring[k]. The quads further down rely on both
                // lists having the same order.
                int first = pos.Count;
                foreach (int r in ring)
                {
                    pos.Add(pos[r] - new Vector3(0f, SkirtDepth, 0f));
                    // The edge's own normal and map position are reused, so the skirt takes the
                    // light and colour of the ground above it.
                    nrm.Add(nrm[r]);
                    uv.Add(uv[r]);
                }
                for (int k = 0; k < ring.Count; k++)
                {
                    // The remainder joins the last ring entry back to the first and closes the
                    // skirt.
                    int a = ring[k], b = ring[(k + 1) % ring.Count], c = first + k, d = first + (k + 1) % ring.Count;
                    idx.AddRange(new[] { a, b, d, a, d, c, a, d, b, a, c, d });
                }
                chunks[cx, cz] = new Mesh($"Terrain {cx},{cz} (far)") { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() }.MarkChanged();
            }
        return chunks;
    }

    /// <summary>
    /// The folder (in the user's cache, never the data folder) where the land's colour map is kept
    /// between runs, so that a start-up reads it instead of colouring a million pixels; null keeps
    /// none. A map kept by another build of the game is never read: the file name carries the build.
    /// </summary>
    public static string? CacheFolder { get; set; }

    private static string? CachePath(WorldPlan plan)
    {
        if (string.IsNullOrEmpty(CacheFolder)) return null;
        // Joins the first 12 digits of the module ids of two assemblies, the one with this class
        // and the one with MathX, so a changed build of either leads to a new file name.
        var build = typeof(WorldMeshes).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + typeof(MathX).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
        return Path.Combine(CacheFolder, $"terrain-{plan.Seed}-{ColourMapSize}-{build}.rgba");
    }

    /// <summary>
    /// The file only saves time: when there is no folder, or the read yields nothing, the map is
    /// made afresh, and a failed write still returns the made map.
    /// </summary>
    private static Texture ColourMap(WorldPlan plan)
    {
        var path = CachePath(plan);
        if (path != null && ReadColourMap(path) is { } kept) return kept;
        var made = MakeColourMap(plan);
        if (path != null) KeepColourMap(path, made);
        return made;
    }

    private static Texture? ReadColourMap(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            int size = ColourMapSize;
            // The file is bare pixel data without a header, so its length is the one check on its
            // content: 1024 * 1024 * 4 = 4,194,304 bytes. Anything else, such as a cut-off file,
            // is made again.
            if (bytes.Length != size * size * 4) return null;
            var t = new Texture("Terrain", size, size) { Repeat = false };
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(bytes).CopyTo(t.Pixels);
            // The pixels were written directly into the array, so the texture has to be told of
            // the change.
            t.MarkChanged();
            return t;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Every other terrain-*.rgba in the folder is deleted first, those of other seeds included, so
    /// the folder holds one map at a time. File errors are swallowed because the map in memory is
    /// already usable.
    /// </summary>
    private static void KeepColourMap(string path, Texture t)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            // maps of other builds are of no more use
            foreach (var old in Directory.EnumerateFiles(dir, "terrain-*.rgba"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
            // Writing under another name and then moving means a run that stops midway leaves no
            // half-written file under the name that ReadColourMap opens.
            var part = path + ".part";
            File.WriteAllBytes(part, System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Pixels.AsSpan()).ToArray());
            File.Move(part, path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Forget the meshes and maps made so far (a test reads the kept colour map back).</summary>
    internal static void ForgetMade()
    {
        // Kept map files stay on disk, so the next request for a seed builds its meshes anew but
        // can read its map from the file.
        lock (Cache) Cache.Clear();
    }

    /// <summary>A colour map over the whole terrain: grass, meadow, forest floor, rock on steep ground, sand on the shores, mud under water, paths.</summary>
    private static Texture MakeColourMap(WorldPlan plan)
    {
        int size = ColourMapSize;
        var g = plan.Ground;
        var t = new Texture("Terrain", size, size) { Repeat = false };
        var grassA = new Vector3(78, 128, 50); var grassB = new Vector3(110, 150, 60); var dry = new Vector3(150, 152, 84);
        var forestFloor = new Vector3(66, 92, 42); var rock = new Vector3(124, 120, 112); var sand = new Vector3(198, 186, 140);
        var mud = new Vector3(92, 88, 66); var dirt = new Vector3(128, 104, 74);
        // The second and third stretches meet at (40, 14) and form one bent path towards the lake.
        // Paths are colour only: neither the ground nor the placing of trees takes them into
        // account.
        var paths = new (Vector2 A, Vector2 B)[]
        {
            (WorldGen.SpawnXZ, WorldGen.DenXZ + new Vector2(10f, -10f)),
            (WorldGen.SpawnXZ, new Vector2(40f, 14f)),
            (new Vector2(40f, 14f), new Vector2(58f, 22f)),
            (WorldGen.SpawnXZ, new Vector2(-80f, -45f)),
        };
        int seed = plan.Seed;
        // rows are independent, so they are coloured in parallel (the result does not depend on the order)
        Parallel.For(0, size, py =>
        {
            for (int px = 0; px < size; px++)
            {
                // Half a pixel is added to sample at the pixel's centre, matching the 0 to 1
                // coordinates of the terrain meshes.
                float x = g.Origin.X + (px + 0.5f) / size * g.Size, z = g.Origin.Z + (py + 0.5f) / size * g.Size;
                float h = g.SampleHeight(x, z);
                var nrm = g.SampleNormal(x, z);
                float n1 = Noise.Fractal(x / 18f, z / 18f, seed + 101, 3);
                // From here each layer is blended over the ones before it, so the order decides
                // what wins: grass, dry patches, forest floor, rock, shore, paths, den, and the
                // grain last.
                var c = Vector3.Lerp(grassA, grassB, n1);
                float dryMask = MathX.SmoothStep(0f, 1f, (Noise.Fractal(x / 45f, z / 45f, seed + 103, 2) - 0.58f) / 0.1f);
                c = Vector3.Lerp(c, dry, dryMask * 0.8f);
                // The same noise, seed offset and limits as the forest mask in WorldGen.Make, so
                // the dark floor lies where the trees stand.
                float forest = MathX.SmoothStep(0f, 1f, (Noise.Fractal(x / 70f + 40f, z / 70f, seed + 29, 3) - 0.5f) / 0.12f);
                c = Vector3.Lerp(c, forestFloor, forest * 0.7f);
                // Rock begins at a normal Y of 0.86, about 31° of slope, and is complete at 0.72,
                // about 44°.
                float steep = MathX.SmoothStep(0f, 1f, (0.86f - nrm.Y) / 0.14f);
                c = Vector3.Lerp(c, rock, steep);
                // High ground turns to rock whatever its slope, from a height of 24 and fully at
                // 32.
                c = Vector3.Lerp(c, rock * 1.05f, MathX.SmoothStep(0f, 1f, (h - 24f) / 8f));
                foreach (var w in plan.Water)
                {
                    float dw = Vector2.Distance(new Vector2(x, z), new Vector2(w.Center.X, w.Center.Z));
                    if (dw > w.Radius * 1.8f) continue;
                    float above = h - w.SurfaceY;
                    // Sand is full up to 0.3 above the water and fades out at 1.2.
                    if (above < 1.2f) c = Vector3.Lerp(c, sand, MathX.SmoothStep(1f, 0f, (above - 0.3f) / 0.9f));
                    // Under water the blend starts from sand and drops the colour so far. At 0.75
                    // deep it is half mud, from 1.5 all mud.
                    if (above < -0.1f) c = Vector3.Lerp(sand, mud, MathX.Clamp01(-above / 1.5f));
                }
                var p = new Vector2(x, z);
                foreach (var (a, b) in paths)
                {
                    // The noise shifts the distance so that the path's edge wavers. Dirt is
                    // strongest up to 0.6 and gone at 1.6.
                    float d = DistanceToSegment(p, a, b) + (Noise.Value(x / 6f, z / 6f, seed + 107) - 0.5f) * 1.6f;
                    if (d < 1.6f) c = Vector3.Lerp(c, dirt, MathX.SmoothStep(1f, 0f, (d - 0.6f) / 1f) * 0.85f);
                }
                float dd = Vector2.Distance(p, WorldGen.DenXZ);
                if (dd < 8f) c = Vector3.Lerp(c, dirt * 0.8f, MathX.SmoothStep(1f, 0f, (dd - 5f) / 3f));
                float grain = 0.95f + 0.1f * Noise.Hash(px, py, seed + 109);
                c *= grain;
                // A cast to byte doesn't saturate, so each channel is clamped first.
                t[px, py] = new Color32((byte)Math.Clamp(c.X, 0, 255), (byte)Math.Clamp(c.Y, 0, 255), (byte)Math.Clamp(c.Z, 0, 255));
            }
        });
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Projects p onto the line and clamps to its ends. From (0, 0) to (10, 0), the point (3, 4)
    /// gives t = 0.3 and distance 4, while (-3, 4) is held at t = 0 and gives 5. a and b must
    /// differ, or the division is 0 / 0.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    // --- water ------------------------------------------------------------------------------

    private static Mesh WaterDisc(WaterVolume w)
    {
        var b = new MeshBuilder();
        int seg = 40;
        // The disc is wider than the water volume so that it runs into the bank, and the rising
        // ground draws the shoreline. It is flat at y = 0 round the origin, so the caller has to
        // move it to the water's centre and level.
        float r = w.Radius * 1.3f;
        int c = b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var p = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            b.Vertex(p, Vector3.UnitY, new Vector2(p.X / 8f, p.Z / 8f));
        }
        // The centre is vertex 0 and the rim is 1 to 40, hence the 1 +. The remainder joins the
        // last rim vertex to the first.
        for (int i = 0; i < seg; i++) b.TriangleFacing(c, 1 + i, 1 + (i + 1) % seg);
        return b.Build(w.Name + " Surface");
    }

    // --- trees ------------------------------------------------------------------------------

    internal static void Tree(MeshBuilder trunks, MeshBuilder leaves, TreeSpot t)
    {
        // System.Numerics applies the left matrix first: scale, then turn, then move. Another
        // order would scale or turn the tree's position as well.
        var m = Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateRotationY(t.Yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(t.Position);
        trunks.Transform = m;
        leaves.Transform = m;
        if (t.Shape == 0)
        {
            // pine: a tall trunk and three stacked cones
            trunks.UvRect = null;
            // The trunk starts 0.3 below the ground point so that no gap shows on a slope.
            trunks.Tube(new[] { new Vector3(0f, -0.3f, 0f), new Vector3(0f, 7f, 0f) }, new[] { 0.32f, 0.12f }, 6, capStart: false, vScale: 0.3f);
            leaves.UvRect = Palette.SwatchRect(0);
            // Each cone starts 1.6 below the tip of the one before it, so the crown has no gaps.
            leaves.Cone(new Vector3(0f, 1.6f, 0f), new Vector3(0f, 5f, 0f), 2.3f, 7, capBase: false);
            leaves.UvRect = Palette.SwatchRect(1);
            leaves.Cone(new Vector3(0f, 3.4f, 0f), new Vector3(0f, 6.8f, 0f), 1.8f, 7, capBase: false);
            leaves.UvRect = Palette.SwatchRect(0);
            leaves.Cone(new Vector3(0f, 5.2f, 0f), new Vector3(0f, 8.6f, 0f), 1.25f, 7, capBase: false);
        }
        else
        {
            // broadleaf: a thick trunk and a crown of a few clumps
            trunks.UvRect = null;
            trunks.Tube(new[] { new Vector3(0f, -0.3f, 0f), new Vector3(0f, 3.2f, 0f), new Vector3(0.3f, 5f, 0f) }, new[] { 0.4f, 0.28f, 0.16f }, 6, capStart: false, vScale: 0.3f);
            leaves.UvRect = Palette.SwatchRect(2);
            leaves.Ellipsoid(new Vector3(0f, 5.6f, 0f), new Vector3(2.6f, 2.1f, 2.6f), 7, 4);
            leaves.UvRect = Palette.SwatchRect(3);
            leaves.Ellipsoid(new Vector3(1.3f, 6.6f, 0.6f), new Vector3(1.6f, 1.4f, 1.6f), 6, 3);
            leaves.Ellipsoid(new Vector3(-1.1f, 6.3f, -0.9f), new Vector3(1.5f, 1.3f, 1.5f), 6, 3);
        }
        // The builders are shared by all trees of a square and keep their settings, so they are
        // put back for whatever is added next.
        trunks.Transform = Matrix4x4.Identity;
        leaves.Transform = Matrix4x4.Identity;
        trunks.UvRect = null;
        leaves.UvRect = null;
    }

    /// <summary>The leaf colours (swatches 0 to 3: dark and light pine, dark and light broadleaf).</summary>
    public static readonly Palette.Swatch[] LeafColours =
    {
        new(new Color32(40, 84, 46)), new(new Color32(52, 100, 54)), new(new Color32(70, 118, 44)), new(new Color32(96, 140, 52)),
    };

    private static List<(Mesh, Mesh, Vector3)> Forest(WorldPlan plan)
    {
        // trees merge into one trunk mesh and one crown mesh per 50 m square, so the forest costs
        // two draws per square and squares out of view are skipped whole
        const float square = 50f;
        // Sorted keys give the squares a fixed order. A square without trees has no entry, so the
        // division by list.Count below is never by zero.
        var groups = new SortedDictionary<(int, int), List<TreeSpot>>();
        foreach (var t in plan.Trees)
        {
            // Adding 200 makes the numbers start near zero: x = -188 falls in square 0 and x = 60
            // in square 5.
            var key = ((int)MathF.Floor((t.Position.X + 200f) / square), (int)MathF.Floor((t.Position.Z + 200f) / square));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<TreeSpot>();
            list.Add(t);
        }
        var result = new List<(Mesh, Mesh, Vector3)>();
        foreach (var (key, list) in groups)
        {
            var trunks = new MeshBuilder();
            var leaves = new MeshBuilder();
            var centre = Vector3.Zero;
            // Tree writes world positions into the meshes, so the centre, the mean of the tree
            // positions, is a reference point and not an offset to draw at.
            foreach (var t in list) { Tree(trunks, leaves, t); centre += t.Position; }
            centre /= list.Count;
            result.Add((trunks.Build($"Trunks {key.Item1},{key.Item2}"), leaves.Build($"Crowns {key.Item1},{key.Item2}"), centre));
        }
        return result;
    }

    // --- the den ----------------------------------------------------------------------------

    /// <summary>
    /// A rocky dome with a mouth on its +Z side: an outer shell and an inner one (seen from
    /// inside), joined round the rim of the mouth. Floor at y = 0, centre at the origin.
    /// </summary>
    private static Mesh DenDome(int seed)
    {
        var b = new MeshBuilder();
        const int az = 28, el = 9;
        // The inner radius equals DenRadius in the plan.
        const float inner = 6.2f, thick = 0.9f, height = 0.78f; // height relative to the radius
        const float mouthHalf = 30f * MathX.Deg2Rad, mouthTop = 0.55f; // the mouth: ±30°, up to 55 % of the height
        // Tests the middle of a cell, with d its angle from +Z and e its share of the 90° of
        // elevation. With these numbers the mouth is columns 0, 1, 26 and 27 in rows 0 to 4, so it
        // lies across the place where the columns wrap.
        bool InMouth(int i, int j)
        {
            float a = MathF.Tau * (i + 0.5f) / az;
            float d = MathF.Abs(MathF.Atan2(MathF.Sin(a), MathF.Cos(a)));
            float e = (j + 0.5f) / el;
            return d < mouthHalf * (1f - e * 0.5f) && e < mouthTop;
        }
        Vector3 P(int i, int j, float r, bool outer)
        {
            // the last column is the first again and the top is one point, or the shell would open
            // a seam above the mouth and a star of slits round the top
            int k = j == el ? 0 : i % az;
            float a = MathF.Tau * k / az, e = MathF.PI / 2f * j / el;
            // The two shells use different noise, and the inner one is much smoother. Equal i, j
            // and outer give equal bumps, so neighbouring cells meet at the same corners.
            float bump = outer ? 1f + (Noise.Value(k * 0.9f, j * 0.9f, seed + 211) - 0.5f) * 0.22f : 1f + (Noise.Value(k * 0.9f, j * 0.9f, seed + 213) - 0.5f) * 0.08f;
            float rr = r * bump;
            // The lowest row is pushed 0.4 under the floor so that no gap shows along the ground.
            return new Vector3(MathF.Sin(a) * MathF.Cos(e) * rr, MathF.Sin(e) * rr * height + (j == 0 ? -0.4f : 0f), MathF.Cos(a) * MathF.Cos(e) * rr);
        }
        foreach (bool outer in new[] { true, false })
        {
            float r = outer ? inner + thick : inner;
            for (int i = 0; i < az; i++)
                for (int j = 0; j < el; j++)
                {
                    if (InMouth(i, j)) continue;
                    var p00 = P(i, j, r, outer); var p10 = P(i + 1, j, r, outer); var p11 = P(i + 1, j + 1, r, outer); var p01 = P(i, j + 1, r, outer);
                    // The last argument of FlatTriangle is a point the face turns away from; for
                    // the outer shell it lies inside the den, so the faces look outwards.
                    var inside = outer ? new Vector3(0f, 0.5f, 0f) : new Vector3(0f, 50f, 0f);
                    if (outer) { b.FlatTriangle(p00, p10, p11, inside); b.FlatTriangle(p00, p11, p01, inside); }
                    else { FacingIn(b, p00, p10, p11); FacingIn(b, p00, p11, p01); }
                }
        }
        // the rim round the mouth: join the two shells where a mouth cell meets a wall cell
        for (int i = 0; i < az; i++)
            for (int j = 0; j < el; j++)
            {
                if (!InMouth(i, j)) continue;
                var cellMid = (P(i, j, inner + thick * 0.5f, false) + P(i + 1, j, inner + thick * 0.5f, false)
                    + P(i + 1, j + 1, inner + thick * 0.5f, false) + P(i, j + 1, inner + thick * 0.5f, false)) * 0.25f;
                void Side(int ia, int ja, int ib, int jb)
                {
                    // a quad across the wall's thickness, facing into the mouth
                    var a0 = P(ia, ja, inner, false); var a1 = P(ia, ja, inner + thick, true);
                    var b0 = P(ib, jb, inner, false); var b1 = P(ib, jb, inner + thick, true);
                    var mid = (a0 + a1 + b0 + b1) * 0.25f;
                    // The mirror image of the cell's middle across the quad: turning away from it
                    // makes the quad face the opening.
                    var behind = mid * 2f - cellMid;
                    b.FlatTriangle(a0, a1, b1, behind);
                    b.FlatTriangle(a0, b1, b0, behind);
                }
                // Columns 0 and 27 skip their neighbour across the wrap, which is correct only
                // because both belong to the mouth. The bottom edge gets no rim, as it lies below
                // the floor.
                if (i > 0 && !InMouth(i - 1, j)) Side(i, j, i, j + 1);
                if (i < az - 1 && !InMouth(i + 1, j)) Side(i + 1, j, i + 1, j + 1);
                if (j < el - 1 && !InMouth(i, j + 1)) Side(i, j + 1, i + 1, j + 1);
            }
        return b.Build("Den");
    }

    private static void FacingIn(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2)
    {
        // inner wall: faces the middle of the den
        var centroid = (a + c1 + c2) / 3f;
        // Twice the centroid lies on the same ray from the origin but farther out, so turning away
        // from it makes the triangle face inwards. This needs the dome to be centred on the
        // origin.
        b.FlatTriangle(a, c1, c2, centroid * 2f);
    }
}
