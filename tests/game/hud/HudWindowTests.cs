/*
 * Renders the world scene in a real window and samples the captured pixels, to confirm that the
 * bars appear where the layout puts them. The level is stored before the scene loads, a few frames
 * let the scene settle, then the status is set and a single frame is captured.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Game.Hud;

[Collection("Window")]
public class HudWindowTests
{
    [WindowFact]
    public void WorldScene_InAWindow_ShowsTheBarsWhereTheyAreLaidOut_AsLongAsTheStatusSays()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        rig.Store.SetInt("StartLevel", 2);
        rig.Store.SetInt("Level", 2);
        var rt = rig.Rt;
        rt.LoadSceneNow(3);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        for (int i = 0; i < 4; i++) host.Step();
        var status = rt.FindWithTag("Player")!.Get<StatusC>()!;
        status.health = status.maxHealth / 2; // a bar of 80 pixels from x 152
        status.mana = 100f;                   // a full bar of 145 pixels
        host.Renderer!.CapturePixels = true;
        host.Step();
        var px = host.Renderer.CapturedPixels!;
        int w = host.Renderer.CapturedWidth;
        // Pixels are stored row by row, so a point lies at y * w + x.
        Color32 At(int x, int y) => px[y * w + x];

        // The colour tests ask for a leading channel, not an exact colour, which leaves room for
        // shading in the pictures.
        bool Red(Color32 c) => c.R > 140 && c.R > c.G + 60 && c.R > c.B + 60;
        bool Blue(Color32 c) => c.B > 120 && c.B > c.R + 50;
        bool Dark(Color32 c) => c.R < 60 && c.G < 60 && c.B < 60;

        // sampled clear of the texts, which are centred in the bars
        Assert.True(Red(At(170, 57)), $"health bar at its start: {At(170, 57)}");
        Assert.True(Red(At(200, 57)), $"health bar before its half: {At(200, 57)}");
        // Half health ends at 152 + 80 = 232, so x 200 is filled and 290 is not; full mana ends at
        // 297, just past 290.
        Assert.True(Dark(At(290, 57)), $"empty trough past half health: {At(290, 57)}");
        Assert.True(Blue(At(290, 80)), $"full mana bar near its end: {At(290, 80)}");
        Assert.True(Dark(At(200, 98)), $"empty experience trough: {At(200, 98)}");
    }
}
