using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>What <see cref="Landscape.Build(SceneBuilder, int)"/> made, for the scene that assembles the world.</summary>
public sealed class LandscapeResult
{
    public required WorldPlan Plan { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>The ground as heights; the drawn terrain is exactly this surface.</summary>
    public HeightField Ground => Plan.Ground;
    public IReadOnlyList<WaterVolume> Water => Plan.Water;
    /// <summary>The water surface objects by volume name ("Lake", "Pool1", "Pool2").</summary>
    public IReadOnlyDictionary<string, SceneObject> WaterObjects { get; init; } = new Dictionary<string, SceneObject>();
    /// <summary>Every rock, cliff and the den, tagged "Wall".</summary>
    public IReadOnlyList<SceneObject> Walls { get; init; } = Array.Empty<SceneObject>();
    /// <summary>One object per tree, tagged "Wall", carrying the capsule of its trunk.</summary>
    public IReadOnlyList<SceneObject> Trunks { get; init; } = Array.Empty<SceneObject>();
    /// <summary>Named marker objects (see <see cref="Landscape"/> for the names).</summary>
    public IReadOnlyDictionary<string, SceneObject> Markers { get; init; } = new Dictionary<string, SceneObject>();
    public IReadOnlyList<CreatureSlot> Creatures => Plan.Creatures;
    public required SceneObject Den { get; init; }
    /// <summary>The trigger box at the den's mouth (on the "DenEntrance" marker).</summary>
    public required BoxCollider DenEntranceTrigger { get; init; }
    /// <summary>The ground's collider (on the "Terrain" object).</summary>
    public required TerrainCollider TerrainCollider { get; init; }
    public required SceneObject Sun { get; init; }
    /// <summary>Vertices of everything the landscape draws (all chunks, water, forest, rocks, den).</summary>
    public int VertexCount { get; init; }

    public Vector3 PlayerSpawn => Plan.PlayerSpawn;
    public Vector3 WaitingMate => Plan.WaitingMate;
    public SceneObject Marker(string name) => Markers[name];
}

/// <summary>
/// The landscape of the world scene: about 400 x 400 m of hills drawn as 8 x 8 chunks, a lake
/// and two pools, a forest, boulders and cliffs (tagged "Wall"), the den (a rock dome with a
/// mouth, tagged "Wall"), the sun, fog and ambient light. Colliders: the ground (a terrain
/// collider), a capsule per tree trunk (tagged "Wall": the snake and the animals slide along
/// it, the camera stops in front of it, flying attacks end on it), a box per rock and cliff, the
/// den's mesh, a trigger box per water volume (on the water objects) and one at the den's mouth
/// (on "DenEntrance"). Crowns have no collider. Empty
/// marker objects are named:
/// "PlayerSpawn1" (the default spawn point, facing north), "WaitingMate", "DenEntrance",
/// "DenInside", "MateSpot", "ChildSpot", "Creature00" to "Creature22" (the level creatures, in
/// the order of the level table), "Energy1".."Energy6", "Exp1".."Exp4" and "Call1".."Call6"
/// (where ambient callers stand).
/// </summary>
public static class Landscape
{
    public static readonly Color32 WaterColor = new(58, 112, 150, 165);

    /// <summary>Adds the landscape to a scene being built and sets the scene's light and fog.</summary>
    public static LandscapeResult Build(SceneBuilder builder, int seed = 1)
    {
        var result = Build(seed);
        builder.Add(result.Root);
        ApplyAtmosphere(builder.Runtime.Render);
        return result;
    }

    /// <summary>The sky, fog and ambient light of the world.</summary>
    public static void ApplyAtmosphere(RenderRegistry render)
    {
        render.Ambient = new Color32(112, 118, 132);
        render.FogColor = new Color32(184, 204, 218);
        render.FogStart = 70f;
        render.FogEnd = 310f;
        render.SkyTop = new Color32(74, 132, 212);
        render.SkyHorizon = new Color32(196, 216, 230);
    }

    /// <summary>
    /// The solid part of a tree: a capsule around the lower trunk, where the snake and the animals
    /// meet it (a little thinner than the drawn bark at the foot, where the trunk flares).
    /// </summary>
    private static SceneObject Trunk(TreeSpot t, int index, Transform parent)
    {
        var o = new SceneObject("Trunk " + index, GameTags.Wall, parent);
        o.Transform.LocalPosition = t.Position;
        bool pine = t.Shape == 0;
        float radius = (pine ? 0.27f : 0.34f) * t.Scale;
        float height = (pine ? 5.5f : 3.6f) * t.Scale;
        o.Add(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height * 0.5f - 0.3f * t.Scale, 0f) });
        return o;
    }

    /// <summary>Builds the landscape's objects under a detached root named "World".</summary>
    public static LandscapeResult Build(int seed)
    {
        var plan = WorldGen.Plan(seed);
        var root = new SceneObject("World");
        int vertices = 0;

        // ground
        var terrainRoot = new SceneObject("Terrain", Tags.Untagged, root.Transform);
        var terrainCollider = terrainRoot.Add(new TerrainCollider { HeightField = plan.Ground });
        var terrainMat = Palette.Get("Terrain " + seed, Color32.White, WorldMeshes.TerrainTexture(plan));
        int per = WorldMeshes.ChunksPerSide;
        for (int cz = 0; cz < per; cz++)
            for (int cx = 0; cx < per; cx++)
            {
                var mesh = WorldMeshes.TerrainChunk(plan, cx, cz);
                var chunk = new SceneObject($"Terrain {cx},{cz}", Tags.Untagged, terrainRoot.Transform);
                // far chunks draw a sixteenth of the samples; fog hides the difference
                chunk.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = terrainMat, CastShadows = false, LodMesh = WorldMeshes.FarTerrainChunk(plan, cx, cz), LodDistance = 120f });
                vertices += mesh.VertexCount;
            }

        // water
        var waterRoot = new SceneObject("Water", Tags.Untagged, root.Transform);
        var waterMat = Palette.Get("Water", WaterColor, Palette.WhiteTexture());
        waterMat.Transparent = true;
        // seen from above and from below (a swimmer's camera dips under it)
        waterMat.DoubleSided = true;
        var waterObjects = new Dictionary<string, SceneObject>();
        foreach (var w in plan.Water)
        {
            var o = new SceneObject(w.Name, Tags.Untagged, waterRoot.Transform);
            o.Transform.LocalPosition = new Vector3(w.Center.X, w.SurfaceY, w.Center.Z);
            var mesh = WorldMeshes.Water(plan, w.Name);
            o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = waterMat, CastShadows = false });
            // the water's trigger volume: from the bottom to a metre above the surface
            o.Add(new BoxCollider { IsTrigger = true, Center = w.BoxCenter - o.Transform.LocalPosition, Size = w.Size });
            o.Add<WaterBody>().surface = w.SurfaceY;
            waterObjects[w.Name] = o;
            vertices += mesh.VertexCount;
        }

        // forest
        var forestRoot = new SceneObject("Forest", Tags.Untagged, root.Transform);
        var bark = Palette.Get("Bark", new Color32(104, 80, 60), Palette.BarkTexture());
        var crowns = Palette.AtlasMaterial("Leaves", WorldMeshes.LeafColours);
        // crowns have no collider: where one hides the snake, it is cut away instead
        crowns.SeeThrough = true;
        int f = 0;
        foreach (var (trunks, leaves, _) in WorldMeshes.ForestChunks(plan))
        {
            var o = new SceneObject("Trees " + f++, Tags.Untagged, forestRoot.Transform);
            var tr = new SceneObject("trunks", Tags.Untagged, o.Transform).Add(new MeshRenderer { Mesh = trunks, SharedMaterial = bark, DrawDistance = 240f });
            var cr = new SceneObject("crowns", Tags.Untagged, o.Transform).Add(new MeshRenderer { Mesh = leaves, SharedMaterial = crowns, DrawDistance = 240f });
            // far groves draw coarse copies of their trees
            MeshLod.Apply(tr, 0.9f, 80f);
            MeshLod.Apply(cr, 1.3f, 80f);
            vertices += trunks.VertexCount + leaves.VertexCount;
        }
        var trunkColliders = new SceneObject("Trunks", Tags.Untagged, forestRoot.Transform);
        var trunkObjects = new List<SceneObject>(plan.Trees.Count);
        int ti = 0;
        foreach (var t in plan.Trees) trunkObjects.Add(Trunk(t, ti++, trunkColliders.Transform));

        // rocks and cliffs
        var walls = new List<SceneObject>();
        var rocksRoot = new SceneObject("Rocks", Tags.Untagged, root.Transform);
        var stone = Palette.Get("Stone", new Color32(150, 146, 138), Palette.StoneTexture());
        int ri = 0, ci = 0;
        foreach (var r in plan.Rocks)
        {
            var o = new SceneObject(r.Cliff ? "Cliff " + ci++ : "Rock " + ri++, GameTags.Wall, rocksRoot.Transform);
            o.Transform.LocalPosition = r.Position;
            o.Transform.LocalRotation = MathX.Euler(0f, r.Yaw, 0f);
            o.Transform.LocalScale = r.Scale;
            var mesh = WorldMeshes.Rock(r.Shape);
            var rr = o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = stone, DrawDistance = r.Cliff ? 0f : 170f });
            if (!r.Cliff) MeshLod.Apply(rr, (mesh.BoundsMax - mesh.BoundsMin).Length() / 4f, 45f);
            // a box a little inside the lumpy rock, so nothing bumps into thin air
            o.Add(new BoxCollider { Center = new Vector3(0f, 0.45f, 0f), Size = new Vector3(1.0f, 0.95f, 0.95f) });
            walls.Add(o);
            vertices += mesh.VertexCount;
        }

        // the den
        var den = new SceneObject("Den", GameTags.Wall, root.Transform);
        den.Transform.LocalPosition = plan.DenCenter;
        den.Transform.LocalRotation = MathX.Euler(0f, plan.DenYaw, 0f);
        var denMesh = WorldMeshes.Den(plan);
        den.Add(new MeshRenderer { Mesh = denMesh, SharedMaterial = Palette.Get("Den Stone", new Color32(132, 120, 104), Palette.StoneTexture()) });
        den.Add(new MeshCollider { Mesh = denMesh });
        walls.Add(den);
        vertices += denMesh.VertexCount;

        // markers
        var markersRoot = new SceneObject("Markers", Tags.Untagged, root.Transform);
        var markers = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        void Mark(string name, Vector3 at, float yaw = 0f, Transform? parent = null)
        {
            var m = new SceneObject(name, Tags.Untagged, parent ?? markersRoot.Transform);
            if (parent == null) { m.Transform.LocalPosition = at; m.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f); }
            else { m.Transform.Position = at; m.Transform.Rotation = MathX.Euler(0f, yaw, 0f); }
            markers[name] = m;
        }
        Mark("PlayerSpawn1", plan.PlayerSpawn, plan.PlayerSpawnYaw);
        Mark("WaitingMate", plan.WaitingMate, 220f);
        var fwd = WorldPlan.Forward(plan.DenYaw);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        Mark("DenEntrance", plan.DenEntrance, plan.DenYaw + 180f, den.Transform);
        // the entrance's trigger volume: the mouth of the cave, a little wider than it
        var entranceTrigger = markers["DenEntrance"].Add(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f), Size = new Vector3(6f, 3f, 4f) });
        Mark("DenInside", plan.DenCenter, plan.DenYaw, den.Transform);
        Mark("MateSpot", plan.DenCenter - fwd * 2f + right * 2f, plan.DenYaw + 30f, den.Transform);
        Mark("ChildSpot", plan.DenCenter - fwd * 1.5f - right * 2f, plan.DenYaw - 30f, den.Transform);
        foreach (var s in plan.Creatures) Mark(s.MarkerName, s.Position, s.Yaw);
        for (int i = 0; i < plan.EnergyPickups.Count; i++) Mark("Energy" + (i + 1), plan.EnergyPickups[i]);
        for (int i = 0; i < plan.ExpPickups.Count; i++) Mark("Exp" + (i + 1), plan.ExpPickups[i]);
        for (int i = 0; i < plan.CallPoints.Count; i++) Mark("Call" + (i + 1), plan.CallPoints[i] + new Vector3(0f, 3f, 0f));

        // the sun: high in the south-west, warm
        var sun = new SceneObject("Sun", Tags.Untagged, root.Transform);
        sun.Transform.LocalRotation = MathX.Euler(52f, 35f, 0f);
        sun.Add(new Light { Color = new Color32(255, 242, 220), Intensity = 1.05f });

        return new LandscapeResult
        {
            Plan = plan,
            Root = root,
            WaterObjects = waterObjects,
            Walls = walls,
            Trunks = trunkObjects,
            Markers = markers,
            Den = den,
            DenEntranceTrigger = entranceTrigger,
            TerrainCollider = terrainCollider,
            Sun = sun,
            VertexCount = vertices,
        };
    }
}
