using Coil.Content;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// The world of seed 1 as the builder made it when it worked one part after another: the ground's
/// heights and every mesh, hashed. Building the parts side by side must give exactly these (a
/// deliberate change to the world's making changes them too: record the new figures then).
/// </summary>
public class WorldBuildRecordTests
{
    [Fact]
    public void SeedOne_PlanAndMeshes_AreTheOnesRecorded()
    {
        var plan = WorldGen.Plan(1);
        ulong heights = 1469598103934665603UL;
        unchecked
        {
            foreach (float h in plan.Ground.Heights) { heights ^= (uint)BitConverter.SingleToInt32Bits(h); heights *= 1099511628211UL; }
        }
        ulong near = 1469598103934665603UL, far = near, forest = near;
        for (int z = 0; z < WorldMeshes.ChunksPerSide; z++)
            for (int x = 0; x < WorldMeshes.ChunksPerSide; x++)
            {
                near = MeshHash.Of(WorldMeshes.TerrainChunk(plan, x, z), near);
                far = MeshHash.Of(WorldMeshes.FarTerrainChunk(plan, x, z), far);
            }
        foreach (var (trunks, leaves, _) in WorldMeshes.ForestChunks(plan)) forest = MeshHash.Of(leaves, MeshHash.Of(trunks, forest));
        ulong den = MeshHash.Of(WorldMeshes.Den(plan));
        Assert.Equal("heights 12462285504725009031, near 6967735363714476576, far 8431670688537907361, forest 3941172604257607011, den 5703096246636268685",
            $"heights {heights}, near {near}, far {far}, forest {forest}, den {den}");
    }
}
