/*
 * Opens menu scenes in a real window and judges them by the colours of a rendered frame. Draw does
 * the shared work: it loads a scene, runs the window for five frames and returns the last one's
 * pixels, their row width and the runtime. The tests index that flat array as y * width + x.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Game.Menus;

[Collection("Window")]
public class MenuWindowTests
{
    private static (Color32[] Pixels, int Width, Runtime Rt) Draw(string scene)
    {
        var rig = new TestRig(scenes: Catalog.Scenes());
        var rt = rig.Rt;
        rt.LoadSceneNow(scene);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        for (int i = 0; i < 4; i++) host.Step();
        // Capture is switched on after four frames, so the pixels come from the fifth.
        host.Renderer!.CapturePixels = true;
        host.Step();
        var px = host.Renderer.CapturedPixels!;
        int w = host.Renderer.CapturedWidth;
        GameStatics.Reset();
        return (px, w, rt);
    }

    /// <summary>
    /// Green must lead both red and blue by more than 30: (60, 120, 60) passes, (100, 120, 100)
    /// does not.
    /// </summary>
    private static bool IsGreenButton(Color32 c) => c.G > 90 && c.G > c.R + 30 && c.G > c.B + 30;

    [WindowFact]
    public void MainMenu_InAWindow_ShowsItsPlayControl()
    {
        var (px, w, rt) = Draw("menu");
        var centre = rt.Find("Play")!.Get<UiButton>()!.ScreenRect.Center;
        // a little left of the label
        var c = px[(int)centre.Y * w + (int)centre.X - 150];
        Assert.True(IsGreenButton(c), $"the play control expected at {centre}, got {c}");
    }

    [WindowFact]
    public void Shop_InAWindow_DrawsTheDisplaySnakeOnItsPedestalBehindTheControls()
    {
        var (px, w, _) = Draw("inap");
        // the pedestal's stone and the snake fill the middle of the screen, above the name
        int lit = 0, total = 0;
        // 32 rows by 54 columns give 1728 samples, so at least 433 must be lit.
        for (int y = 250; y < 440; y += 6)
            for (int x = 480; x < 800; x += 6)
            {
                var c = px[y * w + x];
                if (c.R + c.G + c.B > 150) lit++;
                total++;
            }
        Assert.True(lit > total / 4, $"only {lit} of {total} pixels lit where the display snake stands");
    }
}
