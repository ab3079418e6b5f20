/*
 * Renders the arena scene in a real window and looks for the enemy bar and the damage popups by
 * colour in captured frames. The fixed 1/60 s step makes game time depend on the frame count and
 * not on the machine's speed.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Window")]
public class ArenaWindowTests
{
    [WindowFact]
    public void Arena_InAWindow_ShowsPopupsAndTheEnemyBarAtTheTopCentre()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        var rt = rig.Rt;
        rt.LoadSceneNow("arena");
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        int w = rt.Screen.Width, h = rt.Screen.Height;
        int popupFrames = 0, barFrames = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            // Capturing is switched on before the step that draws the frame. From 60 to 149, every
            // tenth frame gives nine looks: 60, 70 and so on to 140.
            bool look = frame >= 60 && frame % 10 == 0;
            host.Renderer!.CapturePixels = look;
            host.Step();
            if (!look) continue;
            var px = host.Renderer.CapturedPixels!;
            // the bar's red fill just left of the centre, a little below the top
            var fill = px[38 * w + w / 2 - 80];
            if (fill.R > 120 && fill.G < 120 && fill.B < 110) barFrames++;
            // the popups' warm yellow digits somewhere over the creatures
            for (int i = (h / 4) * w; i < (h * 3 / 4) * w; i += 3)
            {
                // Every third pixel of the middle half is tried, and the break counts a frame once
                // however many digits it shows.
                var c = px[i];
                if (c.R > 235 && c.G > 210 && c.B > 80 && c.B < 150) { popupFrames++; break; }
            }
        }
        Assert.True(barFrames >= 6, $"enemy bar seen in {barFrames} of 9 frames");
        // Popups come and go, so three of nine frames are enough, against six for the bar.
        Assert.True(popupFrames >= 3, $"popups seen in {popupFrames} of 9 frames");
    }
}
