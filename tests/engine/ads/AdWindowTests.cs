/*
 * Checks in a window, by reading back rendered pixels, that an interstitial hides both the UI and
 * the GUI of the game. The scene fills the screen with magenta and puts a yellow box in the
 * corner, and the ad must cover both.
 */
using Coil.Engine;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Engine.Ads;

[Collection("Window")]
public class AdWindowTests
{
    [WindowFact]
    public void Window_InterstitialOnScreen_CoversTheUiAndTheGuiOfTheGame()
    {
        // A load time of zero makes the ad ready by the first step.
        using var rig = new TestRig(ads: new AdOptions { FillRate = 1f, LoadSeconds = 0f }, gameFlags: false);
        var rt = rig.Rt;
        var canvas = new SceneObject("Canvas");
        var back = canvas.Add<UiImage>();
        back.Stretch = true;
        back.Color = new Color32(255, 0, 255);
        canvas.Add<Hud>();
        rt.Add(canvas);
        rt.Ads.Mediation.Initialize();
        rt.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f, ScreenshotPath = Environment.GetEnvironmentVariable("COIL_AD_SCREENSHOT"), ScreenshotAfterFrames = 3 });
        host.Open();
        host.Step();
        Assert.True(rt.Ads.Mediation.ShowInterstitial(AdNetwork.AdMob));
        host.Step();
        var colour = rt.Ads.Overlay.Current!.Product!.Background;
        // Capturing is switched on before the step whose frame is read.
        host.Renderer!.CapturePixels = true;
        host.Step();
        var px = host.Renderer.CapturedPixels!;
        int w = host.Renderer.CapturedWidth, h = host.Renderer.CapturedHeight;
        int magenta = 0, covered = 0;
        // Looks at each 53rd pixel, which is plenty for large areas of plain colour.
        for (int i = 0; i < px.Length; i += 53)
        {
            var c = px[i];
            if (c.R > 200 && c.G < 60 && c.B > 200) magenta++;
            if (c.R == colour.R && c.G == colour.G && c.B == colour.B) covered++;
        }
        Assert.Equal(0, magenta);
        // Requires over half of the samples to have the ad's background colour, leaving room for
        // its picture and text.
        Assert.True(covered > px.Length / 53 / 2, $"the ad's colour covers only {covered} samples");
        var hudCorner = px[5 * w + 5]; // the game's GUI box sits in the top left corner, under the ad
        // Alpha is set to 255 so that only the colour is compared.
        Assert.Equal(colour, hudCorner with { A = 255 });
        _ = h;
    }

    private sealed class Hud : Behaviour
    {
        private static readonly GuiStyle Yellow = new() { Background = new Color32(255, 255, 0) };

        protected override void OnGui() => Runtime.Gui.Box(new Rect(0, 0, 200, 200), "HUD", Yellow);
    }
}
