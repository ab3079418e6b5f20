/*
 * Checks the experience orb and the status display by stepping a headless host and reading the
 * results back from the runtime. Two tests build a bare TestRig and put a single orb in it; the
 * third loads the world through WorldFixture at level 6 and inspects the GUI commands. Mover
 * supplies bodies that can touch an orb, and Overlap compares screen rectangles. Changes to
 * positions, time scale or pause state are followed by at least one host step before the result is
 * asserted.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Flow;
using Xunit;

namespace Coil.Tests.Game.Hud;

/// <summary>The experience orbs of the world and the status display as the world scene carries them.</summary>
[Collection("Statics")]
public class ExpOrbTests
{
    /// <summary>
    /// The tag doubles as the object's name. The controller is centred at 0.47 with height 0.9, so
    /// its lowest point lies 0.02 above the object's position. Position and components are set
    /// before the object joins the runtime.
    /// </summary>
    private static StatusC Mover(Runtime rt, string tag, Vector3 at)
    {
        var o = new SceneObject(tag, tag);
        o.Transform.Position = at;
        o.Add(new CharacterController { Radius = 0.35f, Height = 0.9f, Center = new Vector3(0, 0.47f, 0) });
        var s = o.Add<StatusC>();
        rt.Add(o);
        return s;
    }

    [Fact]
    public void Orb_TouchedByTheSnake_GivesTwentyExperienceOnce_AndIsGone()
    {
        using var rig = new TestRig();
        var rt = rig.Rt;
        var host = rig.Host;
        var orb = rt.Add(Coil.Content.Hud.ExpOrb("ExpOrb1", new Vector3(0, 0, 6)));
        var deer = Mover(rt, "innocent", new Vector3(0, 0, 6));
        var snake = Mover(rt, "Player", new Vector3(0, 0, 0));
        // The deer stands exactly on the orb and the snake is 6 units away, so surviving this run
        // shows that contact alone is not enough.
        host.RunSeconds(0.3f);
        Assert.True(orb.IsAlive); // the deer walks through it
        Assert.Equal(0, deer.exp);

        // Half a unit to the side: the controller's radius covers 0.35, so the orb itself must
        // reach at least the other 0.15.
        snake.Transform.Position = new Vector3(0.5f, 0f, 6f);
        host.RunSeconds(0.3f);
        Assert.False(orb.IsAlive);
        Assert.Equal(Coil.Content.Hud.OrbExperience, snake.exp);
        Assert.NotNull(rt.Find("ExpGain (copy)"));

        host.RunSeconds(2f);
        Assert.Null(rt.Find("ExpGain (copy)"));
        Assert.Equal(Coil.Content.Hud.OrbExperience, snake.exp);
    }

    [Fact]
    public void Orb_Bobs_WithinItsRange_AndStandsStillWhilePaused()
    {
        using var rig = new TestRig();
        var rt = rig.Rt;
        var host = rig.Host;
        var orb = rt.Add(Coil.Content.Hud.ExpOrb("ExpOrb1", Vector3.Zero));
        float low = float.MaxValue, high = float.MinValue;
        // The 300 steps have to pass both ends of the bob, or the measured range would fall below
        // 0.9 of OrbBob.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            low = MathF.Min(low, orb.Transform.Position.Y);
            high = MathF.Max(high, orb.Transform.Position.Y);
        }
        Assert.InRange(low, Coil.Content.Hud.OrbHeight - 0.05f, Coil.Content.Hud.OrbHeight + 0.05f);
        Assert.InRange(high - low, Coil.Content.Hud.OrbBob * 0.9f, Coil.Content.Hud.OrbBob * 1.1f);

        // Frames still run at time scale zero, and the position is compared without tolerance.
        rt.Time.TimeScale = 0f;
        var at = orb.Transform.Position;
        host.Run(30);
        Assert.Equal(at, orb.Transform.Position);
    }

    [Fact]
    public void WorldScene_DrawsTheStatusDisplay_PlacesFourOrbs_AndHidesTheDisplayWhilePaused()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(6));
        w.Host.Step();
        var gui = w.Rt.Gui.Commands;
        Assert.Contains(gui, c => c.Texture == HudPictures.Frame && c.Rect == new Rect(20, 20, 310, 115));
        Assert.Contains(gui, c => c.Texture == HudPictures.HealthBar && c.Rect.Width == 160f);
        Assert.Contains(gui, c => c.Text == "200/200");
        Assert.Contains(gui, c => c.Text == "6" && c.Rect == new Rect(24, 86, 50, 50));

        // the orbs float over their markers
        for (int i = 1; i <= 4; i++)
        {
            var orb = w.Rt.Find("ExpOrb" + i);
            Assert.NotNull(orb);
            var marker = w.Rt.Find("Exp" + i)!.Transform.Position;
            // The orb moves between OrbHeight and OrbHeight + OrbBob above its marker, with 0.01
            // of slack; X and Z must match exactly.
            Assert.InRange(orb!.Transform.Position.Y - marker.Y, Coil.Content.Hud.OrbHeight - 0.01f, Coil.Content.Hud.OrbHeight + Coil.Content.Hud.OrbBob + 0.01f);
            Assert.Equal(new Vector2(marker.X, marker.Z), new Vector2(orb.Transform.Position.X, orb.Transform.Position.Z));
        }

        // the pause control and the minimap keep clear of the frame
        var frameRect = new Rect(20, 20, 310, 116);
        var pause = w.Rt.Find("Pause")!.Get<OnScreenButton>()!.ScreenRect;
        var map = w.Rt.FindWithTag("Minimap")!.Get<UiImage>()!.ScreenRect;
        Assert.False(Overlap(frameRect, pause), $"pause at {pause}");
        Assert.False(Overlap(frameRect, map), $"minimap at {map}");

        w.Gp.exit();
        w.Host.Step();
        Assert.DoesNotContain(w.Rt.Gui.Commands, c => c.Texture == HudPictures.Frame);
        w.Gp.Resume();
        w.Host.Step();
        Assert.Contains(w.Rt.Gui.Commands, c => c.Texture == HudPictures.Frame);
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one ending at X 330 and another starting at
    /// 330 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
