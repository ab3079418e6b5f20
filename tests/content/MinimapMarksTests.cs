/*
 * Checks the dots MinimapMarks draws over a minimap camera's view, by reading the GUI commands
 * left after a step and telling marks apart by their texture. One test sets five creatures and a
 * den around a camera looking straight down and checks where the marks land in pixels. The other
 * loads the game's world with its roaming herd and compares the number of dots with the number of
 * living animals.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

public class MinimapMarksTests
{
    [Fact]
    public void Map_DotsLivingCreaturesByKind_AndKeepsTheDenAtItsEdge()
    {
        using var rig = new TestRig(gameFlags: false);
        var map = new SceneObject("Minimap Camera");
        map.Transform.Position = new Vector3(0f, 220f, 0f);
        map.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var cam = map.Add<Camera>();
        cam.Orthographic = true;
        // Half the view's height: with a view of 320 by 360 pixels the half width is 40 * 320 /
        // 360, about 35.6, so x 20 is on the map and x 300 is not.
        cam.OrthographicSize = 40f;
        cam.Viewport = new Rect(0f, 0.5f, 0.25f, 0.5f); // the top left quarter-wide, half-high corner
        var marks = map.Add<MinimapMarks>();
        SceneObject At(float x, float z) { var o = new SceneObject("creature"); o.Transform.Position = new Vector3(x, 0f, z); rig.Rt.Add(o); return o; }
        var prey = At(20f, 0f);        // east: right of the centre
        var wolf = At(0f, 20f);        // north: above it
        var away = At(300f, 0f);       // off the map
        var asleep = At(-10f, -10f);
        asleep.SetActive(false);
        var dead = At(5f, 5f);
        marks.Creatures = new[] { prey, wolf, away, asleep, dead };
        // Matched to Creatures by index, so both arrays must keep the same order and length.
        marks.Hostile = new[] { false, true, true, false, false };
        marks.Den = new Vector3(-500f, 0f, 0f); // far to the west
        rig.Rt.Add(map);
        rig.Step();
        // Destroyed only after a first step, so the marks still hold a creature that has since
        // died.
        rig.Rt.Destroy(dead);
        rig.Step();

        var commands = rig.Rt.Gui.Commands;
        var dots = commands.Where(c => c.Texture == MinimapMarks.PreyDot || c.Texture == MinimapMarks.HostileDot).ToList();
        // Two of five are left: one is off the map, one inactive and one destroyed.
        Assert.Equal(2, dots.Count);
        // the view is 320 x 360 pixels at the window's top left; its centre is (160, 180)
        var preyDot = dots.Single(c => c.Texture == MinimapMarks.PreyDot).Rect.Center;
        var wolfDot = dots.Single(c => c.Texture == MinimapMarks.HostileDot).Rect.Center;
        // Pixel rows count downward, so north of the centre means a smaller Y in the next check.
        Assert.True(preyDot.X > 170f && MathF.Abs(preyDot.Y - 180f) < 1f, $"prey at {preyDot}");
        Assert.True(wolfDot.Y < 170f && MathF.Abs(wolfDot.X - 160f) < 1f, $"wolf at {wolfDot}");
        var den = commands.Single(c => c.Texture == MinimapMarks.DenMark).Rect;
        Assert.InRange(den.X, 0f, 3f); // held at the left edge, level with the snake
        Assert.True(MathF.Abs(den.Center.Y - 180f) < 1f);
    }
}

/// <summary>
/// The collection keeps these tests from running beside others that use the same static state.
/// </summary>
[Collection("Statics")]
public class MinimapWorldTests
{
    [Fact]
    public void WorldAfterTheLastLevel_TheRoamingHerdGetsItsDots()
    {
        using var h = new Hunter(1, level: RoamingWildlife.FirstLevel);
        var herd = h.Rt.FindObjectOfType<RoamingWildlife>()!;
        var marks = h.Rt.FindObjectsOfType<MinimapMarks>(includeInactive: true).Single();
        h.Rt.FindObjectOfType<gameplay>()!.Map.SetActive(true); // the campaign's closing panel hides it at first
        marks.Object.Get<Camera>()!.OrthographicSize = 400f; // the whole world on the map
        h.Steps(2);
        // Without this, a herd of none and a map of no dots would agree below.
        Assert.True(herd.AliveCount > 0);
        int dots = h.Rt.Gui.Commands.Count(c => c.Texture == MinimapMarks.PreyDot || c.Texture == MinimapMarks.HostileDot);
        Assert.Equal(herd.AliveCount, dots);
        Assert.Contains(h.Rt.Gui.Commands, c => c.Texture == MinimapMarks.HostileDot);
        Assert.Contains(h.Rt.Gui.Commands, c => c.Texture == MinimapMarks.PreyDot);
    }
}
