using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.World;

/// <summary>
/// A frame of the world makes no garbage: a collection in the middle of a fight is a hitch the
/// player sees. Bytes do not depend on the machine's speed, so this is a test and not a benchmark.
/// </summary>
[Collection("Statics")]
public sealed class WorldAllocationTests
{
    [Fact]
    public void WorldFrames_WithCreaturesActive_AllocateAtMost64BytesEach()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes(), ads: new AdOptions());
        rig.Store.SetInt(StoredKeys.StartLevel, 2);
        rig.Store.SetInt(StoredKeys.Level, 11); // every creature on
        rig.Rt.LoadSceneNow(MenuScenes.WorldIndex);
        rig.Steps(600); // creatures wake, caches and pools fill
        Assert.NotEmpty(rig.Rt.FindAllWithTag(GameTags.Enemy));

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (i == frames / 2) gameplay.Isdead = true; // a kill, as in play
            rig.Step();
        }
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Assert.True(perFrame <= 64, $"{perFrame:F1} bytes allocated per world frame");
    }
}
