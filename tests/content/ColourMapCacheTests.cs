/*
 * Follows one terrain map through being made, written to a cache folder, read back and made again
 * after damage. WorldMeshes holds both the folder and the maps in memory as static state, so
 * ForgetMade() must come before each TerrainTexture() call that is meant to reach the disk.
 */
using Coil.Content;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>The land's colour map kept in the cache folder reads back as the very map made.</summary>
[Collection("Statics")]
public sealed class ColourMapCacheTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs from finding each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-colour-map-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        WorldMeshes.CacheFolder = null;
        WorldMeshes.ForgetMade();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void KeptMap_ReadsBackPixelForPixel_AndMapsOfOtherBuildsOrCutShortAreNotUsed()
    {
        var plan = WorldGen.Plan(1);
        WorldMeshes.CacheFolder = null;
        WorldMeshes.ForgetMade();
        var made = WorldMeshes.TerrainTexture(plan).Pixels.ToArray();

        Directory.CreateDirectory(_dir);
        // Same name pattern but another build's mark: it must be neither read nor left in the
        // folder.
        var stale = Path.Combine(_dir, "terrain-1-1024-oldbuild.rgba");
        File.WriteAllBytes(stale, new byte[16]);
        WorldMeshes.CacheFolder = _dir;
        WorldMeshes.ForgetMade();
        Assert.Equal(made, WorldMeshes.TerrainTexture(plan).Pixels);
        var kept = Assert.Single(Directory.GetFiles(_dir, "terrain-*.rgba"));
        Assert.False(File.Exists(stale));

        var written = File.GetLastWriteTimeUtc(kept);
        // Set back five minutes so that a rewrite would show plainly as a newer time.
        File.SetLastWriteTimeUtc(kept, written.AddMinutes(-5));
        WorldMeshes.ForgetMade();
        Assert.Equal(made, WorldMeshes.TerrainTexture(plan).Pixels); // read back this time, not written again
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(kept));

        File.WriteAllBytes(kept, new byte[100]); // cut short: coloured again
        WorldMeshes.ForgetMade();
        Assert.Equal(made, WorldMeshes.TerrainTexture(plan).Pixels);
        // The full size is back: 1024 by 1024 pixels of four bytes, 4194304 in all.
        Assert.Equal(1024 * 1024 * 4, new FileInfo(kept).Length);
    }
}
