/*
 * Draws the catalog's world scene in a real window and counts the distinct colours in one captured
 * frame, so a blank or single-fill picture fails.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Window")]
public class WorldWindowTests
{
    [WindowFact]
    public void WorldScene_DrawsAFrameThatIsNotBlank()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        rig.Store.SetInt("StartLevel", 2);
        rig.Store.SetInt("Level", 9);
        var rt = rig.Rt;
        rt.LoadSceneNow(3);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        for (int i = 0; i < 4; i++) host.Step();
        host.Renderer!.CapturePixels = true;
        host.Step();
        var pixels = host.Renderer.CapturedPixels!;
        Assert.True(pixels.Length > 0);
        // a real frame has sky, ground and HUD: many distinct colours, not one fill
        var distinct = new HashSet<Color32>();
        // Every 97th pixel is enough of a sample. Alpha is forced to 255 so that pixels differing
        // only in alpha count as one colour.
        for (int i = 0; i < pixels.Length; i += 97) distinct.Add(pixels[i] with { A = 255 });
        Assert.True(distinct.Count > 20, $"only {distinct.Count} colours drawn");
    }
}
