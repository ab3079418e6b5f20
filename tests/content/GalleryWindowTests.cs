/*
 * Draws the gallery scenes and the lake view in a window and checks by pixel colour that the
 * expected skins, coats and scenery are visible. Shot() returns one captured frame with its size,
 * and Count() tells how many of its pixels meet a colour rule. The rules are ranges and the limits
 * are low, so shading may vary while a missing model or material still fails.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Window")]
public class GalleryWindowTests
{
    /// <summary>
    /// Runs twenty frames before turning capture on, then one more to fill the pixel buffer. The
    /// size is read from the runtime after the window has opened, since Count() needs it to turn x
    /// and y into an index.
    /// </summary>
    private static Color32[] Shot(string scene, out int width, out int height)
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        var rt = rig.Rt;
        rt.LoadSceneNow(scene);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        for (int i = 0; i < 20; i++) host.Step();
        host.Renderer!.CapturePixels = true;
        host.Step();
        width = rt.Screen.Width;
        height = rt.Screen.Height;
        return host.Renderer.CapturedPixels!;
    }

    /// <summary>
    /// Starts a quarter of the way down, so whatever is drawn at the top of the picture is left
    /// out.
    /// </summary>
    private static int Count(Color32[] px, int width, int height, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = height / 4; y < height; y++)
            for (int x = 0; x < width; x++)
                if (match(px[y * width + x])) n++;
        return n;
    }

    [WindowFact]
    public void GallerySnakes_InAWindow_ShowTheFourSkins()
    {
        var px = Shot("gallery-snakes", out int w, out int h);
        Assert.True(Count(px, w, h, c => c.R > 140 && c.G < 60 && c.B < 60) > 300, "the coral skin's red");
        Assert.True(Count(px, w, h, c => c.B > c.R + 50 && c.B > c.G + 40) > 300, "the royal skin's blue");
        Assert.True(Count(px, w, h, c => c.R > 190 && c.G > 130 && c.B < 70) > 300, "the tiger skin's gold");
        Assert.True(Count(px, w, h, c => c.R < 60 && c.G < 50 && c.B < 40) > 300, "the python's dark saddles and the bands");
    }

    [WindowFact]
    public void GalleryAnimals_InAWindow_ShowTheirCoats()
    {
        var px = Shot("gallery-animals", out int w, out int h);
        Assert.True(Count(px, w, h, c => c.R > 70 && c.R < 160 && c.G > 35 && c.G < 100 && c.B < 70 && c.R > c.G + 20) > 3000, "the brown of deer, boar and bear");
        Assert.True(Count(px, w, h, c => c.R > 185 && c.G > 180 && c.B > 165) > 500, "the goat's white");
        // Grey means the three channels lie close together; the limits on red keep out near-black
        // and near-white.
        Assert.True(Count(px, w, h, c => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 14 && c.R > 70 && c.R < 150) > 500, "the wolf's grey");
    }

    [WindowFact]
    public void LakeSpot_InAWindow_ShowsWaterShoreAndForest()
    {
        var px = Shot("landscape-lake", out int w, out int h);
        // The same three quarters of the picture that Count() covers, so the limits are true
        // shares. At 1280 by 720 it would be 691200 pixels, asking for more than 34560 of water,
        // 6912 of shore and 69120 of leaves.
        int total = w * h * 3 / 4;
        int water = Count(px, w, h, c => c.B > c.G && c.G > c.R && c.B > 120 && c.R < 130);
        int sand = Count(px, w, h, c => c.R > 170 && c.G > 160 && c.B > 110 && c.B < 170 && c.R > c.B + 30);
        int leaves = Count(px, w, h, c => c.G > c.R + 25 && c.G > c.B + 25);
        Assert.True(water > total / 20, $"water covers {water} of {total} pixels");
        Assert.True(sand > total / 100, $"shore covers {sand} pixels");
        Assert.True(leaves > total / 10, $"grass and trees cover {leaves} pixels");
    }
}
