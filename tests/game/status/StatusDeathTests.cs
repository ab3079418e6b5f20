/*
 * Follows a creature's death through its traces: the static flags on gameplay, the body left
 * behind, the log and the removal of the object. Deaths come either from OnDamage with more than
 * the creature's 100 health or from a direct Death call. Some effects show at once, such as the
 * flags and the body, while the dead object leaves the roots with the next frame, so the order of
 * asserts and Host.Step matters. Player deaths that paint a skin also need a gameplay controller
 * holding the skin table.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class StatusDeathTests
{
    /// <summary>
    /// The renderer sits on a child, so painting the skin has to search below the body's root. The
    /// tag is what the tests find the body by.
    /// </summary>
    private static readonly Template PlayerBody = new("snake body", () =>
    {
        var o = new SceneObject("snake body", "playerRg");
        var skin = new SceneObject("skin", parent: o.Transform);
        skin.Add<MeshRenderer>().SharedMaterial = new Material("snake", Color32.White);
        return o;
    });

    /// <summary>
    /// Has to run before the player dies, since the skins to paint come from this table. The
    /// expected error is announced before the component is added, so that the failing creation hook
    /// does not catch the world unprepared.
    /// </summary>
    private static gameplay Controller(StatusWorld w, params Texture[] skins)
    {
        var o = new SceneObject("controller");
        // only its skin table is needed here: switched off before its first frame tick, and its
        // creation hook fails on the level objects this world does not have
        w.ExpectError("controller (gameplay): System.NullReferenceException");
        var g = new gameplay { texture = skins, Enabled = false };
        o.Add(g);
        w.Rt.Add(o);
        return g;
    }

    [Fact]
    public void Death_Prey_RaisesOneKillAndLeavesABodyInItsPlace()
    {
        using var w = new StatusWorld();
        // Stored before the prey exists, so the level is in place whenever the record reads it.
        w.Rt.Settings.SetInt("Level", 4);
        var pos = new Vector3(3, 0, 7);
        var rot = MathX.Euler(0, 40, 0);
        var prey = w.Creature("innocent", pos);
        prey.Transform.Rotation = rot;
        // Kept now, because the roots are searched for this object after it has been removed.
        var obj = prey.Object;

        prey.OnDamage(150, 0);

        Assert.True(gameplay.Isdead);
        Assert.Equal(4, prey.Currentlevel);
        var body = w.Rt.FindWithTag("ragdol");
        Assert.NotNull(body);
        Assert.Equal("creature body (copy)", body!.Name);
        Assert.Equal(pos, body.Transform.Position);
        // A dot product close to 1 means the same rotation, with room for rounding.
        Assert.True(Quaternion.Dot(rot, body.Transform.Rotation) > 0.9999f);
        Assert.Null(w.Rt.FindWithTag("innocent")); // no longer found at once
        w.Host.Step();
        Assert.DoesNotContain(obj, w.Rt.Roots);
        // Counted again after a frame, so a second body made late would be caught.
        Assert.Single(w.Rt.FindAllWithTag("ragdol"));
        Assert.DoesNotContain(StatusC.DeathBodyMissing, w.Rt.Log.Lines);
    }

    [Fact]
    public void Death_Player_RaisesPlayerDeadSwitchesOffAndPaintsTheStoredSkin()
    {
        using var w = new StatusWorld();
        var skins = new[] { Texture.Solid("skin0", Color32.Green), Texture.Solid("skin1", Color32.Red), Texture.Solid("skin2", Color32.Yellow) };
        Controller(w, skins);
        // Index 2 differs from skin 0, the fallback for bad values, so a match proves that the
        // stored number was used.
        w.Rt.Settings.SetInt("setTexture", 2);
        var player = w.Creature("Player", new Vector3(1, 2, 3), s => s.deathBody = new[] { PlayerBody });

        player.OnDamage(500, 0);

        Assert.True(gameplay.playerdead);
        Assert.False(gameplay.Isdead);
        Assert.False(player.Object.ActiveSelf);
        Assert.True(player.Object.IsAlive); // switched off, not destroyed
        Assert.Equal(2, player.setTexture);
        var body = w.Rt.FindWithTag("playerRg")!;
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        Assert.Same(skins[2], body.GetInChildren<MeshRenderer>()!.Material!.MainTexture);
        Assert.Contains("snake body (copy)", w.Rt.Log.Lines);
        // For the player this line comes last, after the body's own name, whereas a prey's death
        // does not log it.
        Assert.Equal(StatusC.DeathBodyMissing, w.Rt.Log.Lines[^1]);
    }

    /// <summary>
    /// The table has two skins, so valid numbers are 0 and 1; the cases lie above and below that
    /// range.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Death_PlayerWithSkinOutsideTable_PaintsSkinZeroWithOneLogLine(int stored)
    {
        using var w = new StatusWorld();
        var skins = new[] { Texture.Solid("skin0", Color32.Green), Texture.Solid("skin1", Color32.Red) };
        Controller(w, skins);
        w.Rt.Settings.SetInt("setTexture", stored);
        var player = w.Creature("Player", set: s => s.deathBody = new[] { PlayerBody });

        player.Death();

        Assert.Same(skins[0], w.Rt.FindWithTag("playerRg")!.GetInChildren<MeshRenderer>()!.Material!.MainTexture);
        Assert.Single(w.Rt.Log.Lines, l => l.Contains($"Stored skin {stored}"));
        Assert.True(gameplay.playerdead);
    }

    [Fact]
    public void Death_Ally_LogsAndIsRemovedWithoutBodyOrFlag()
    {
        using var w = new StatusWorld();
        var ally = w.Creature("Ally");
        var obj = ally.Object;

        ally.Death(); // as the pet spawner dismisses the previous pet

        Assert.Equal(StatusC.DeathBodyMissing, w.Rt.Log.Lines[^1]);
        Assert.False(gameplay.Isdead);
        Assert.False(gameplay.playerdead);
        Assert.Null(w.Rt.FindWithTag("ragdol"));
        Assert.False(ally.dead); // a direct call does not mark the record
        w.Host.Step();
        Assert.DoesNotContain(obj, w.Rt.Roots);
        // The variable still holds a reference; the engine's comparison reports a destroyed object
        // as equal to null.
        Assert.True(obj == null);
    }

    [Fact]
    public void Death_TwoPreyInOneFrame_EachLeavesABody()
    {
        using var w = new StatusWorld();
        var a = w.Creature("innocent", new Vector3(0, 0, 0));
        var b = w.Creature("Enemy", new Vector3(5, 0, 0));
        // Both die before the next step, so neither death may rely on a frame passing to leave its
        // body.
        a.OnDamage(200, 0);
        b.OnDamage(200, 0);
        w.Host.Step();
        Assert.Equal(2, w.Rt.FindAllWithTag("ragdol").Length);
        Assert.True(gameplay.Isdead); // one flag: the controller counts one kill for the frame
    }
}
