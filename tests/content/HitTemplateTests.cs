/*
 * Makes objects from the hit templates and death bodies and checks the components, tags and links
 * they come out with. Tests that need a runtime build their own rig over the full scene catalogue
 * and step its host only where scripts or physics must have run. The last two load the arena
 * scene: one looks at it as loaded, the other plays 240 frames and watches health, popups and the
 * bar. The templates are reached through static members, and the class sits in the Statics
 * collection, whose classes xUnit runs one after another.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class HitTemplateTests
{
    private static TestRig NewRig() => new(scenes: Catalog.Scenes());

    [Fact]
    public void AttackObjects_CarryTheirDamageRecordAndPopup()
    {
        using var rig = NewRig();
        var rt = rig.Rt;
        foreach (var t in new[] { HitTemplates.BiteHitBox, HitTemplates.Spit, HitTemplates.SkillBlast })
        {
            var b = rt.Instantiate(t, Vector3.Zero, Quaternion.Identity).Get<BulletStatusC>()!;
            // Same, not Equal: each copy must point at the one shared popup template, not at a
            // popup of its own.
            Assert.Same(HitTemplates.DamagePopup, b.Popup);
            Assert.NotNull(b.hitEffect);
        }
        var popup = rt.Instantiate(HitTemplates.DamagePopup).Get<DamagePopupC>()!;
        Assert.NotNull(popup.fontStyle);
        Assert.True(popup.fontStyle.Outline);
        Assert.NotNull(rt.Instantiate(HitTemplates.Spit).Get<BulletShotC>());
        Assert.NotNull(rt.Instantiate(HitTemplates.Thorns).Get<DamageAreaC>());
    }

    [Fact]
    public void SkillBlast_Ember_TakesTheBlastsDamage()
    {
        using var rig = NewRig();
        var rt = rig.Rt;
        var blast = rt.Instantiate(HitTemplates.SkillBlast, Vector3.Zero, Quaternion.Identity);
        var b = blast.Get<BulletStatusC>()!;
        b.Setting(5, 30, "Player", blast);
        // Setting gives numbers to the blast alone; the ember child is read only after a frame has
        // run, when it must hold the same total.
        rig.Host.Step();
        var ember = blast.Transform.Find("Ember")!.Object.Get<BulletStatusC>()!;
        Assert.Equal(b.totalDamage, ember.totalDamage);
        Assert.Equal("Player", ember.shooterTag);
        // Integer arithmetic: 30 + 25 is 55, times 85 is 4675, over 100 gives 46, so a total of 46
        // is the least that passes.
        Assert.True(b.totalDamage >= (30 + 25) * 85 / 100);
    }

    [Fact]
    public void DeathBodies_AreTaggedForEatingAndForTheSkin()
    {
        using var rig = NewRig();
        var rt = rig.Rt;
        var deer = rt.Instantiate(DeathBodies.For(AnimalKind.Deer));
        Assert.Equal("ragdol", deer.Tag);
        Assert.Equal("Deer Body (copy)", deer.Name);
        // Two calls for one kind must return the same template instance, so a change made to it
        // would reach later users too.
        Assert.Same(DeathBodies.For(AnimalKind.Deer), DeathBodies.For(AnimalKind.Deer));
        var rb = deer.Get<Rigidbody>()!;
        Assert.False(rb.UseGravity);
        var volume = deer.Get<BoxCollider>()!;
        Assert.True(volume.IsTrigger);
        Assert.True(volume.Size.Z > 1f); // around the lying deer, with room for the jaws
        rig.Host.Run(30);
        Assert.Equal(Vector3.Zero, deer.Transform.Position); // no gravity, nothing pushes it
        var snake = rt.Instantiate(DeathBodies.Snake);
        Assert.Equal("playerRg", snake.Tag);
        Assert.NotNull(snake.Get<MeshRenderer>());
    }

    [Fact]
    public void EnemyBar_OnTheAttacker_HasItsPicturesAndStyle()
    {
        var o = new SceneObject("snake", "Player");
        var bar = HitTemplates.AddEnemyBar(o);
        Assert.NotNull(bar.border);
        Assert.NotNull(bar.hpBar);
        Assert.Equal(TextAnchor.MiddleCenter, bar.textStyle.Alignment);
    }

    [Fact]
    public void Arena_Loads_WithStandingCreaturesAndTheBar()
    {
        using var rig = NewRig();
        var rt = rig.Rt;
        rt.LoadSceneNow("arena");
        var statuses = rt.FindObjectsOfType<StatusC>();
        Assert.Equal(ArenaScene.Creatures.Length, statuses.Length);
        // Build makes the body straight from the creature's first death template, so the tag is
        // checked without killing anything.
        Assert.All(statuses, s => Assert.Equal("ragdol", s.deathBody[0].Build().Tag));
        Assert.Contains(statuses, s => s.dodge);
        Assert.NotNull(rt.Render.Main!.Object.Get<ShowEnemyHealthC>());
        Assert.NotNull(rt.FindWithTag("Wall"));
    }

    [Fact]
    public void Arena_Volley_HitsCreaturesShowsPopupsAndTheBar()
    {
        using var rig = NewRig();
        var rt = rig.Rt;
        rt.LoadSceneNow("arena");
        var host = rig.Host;
        var popups = new List<string>();
        int framesWithPopups = 0;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            int n = 0;
            // Popups come and go during the run, so their texts are gathered frame by frame, each
            // distinct text once; n counts those present in this frame.
            foreach (var p in rt.FindObjectsOfType<DamagePopupC>()) { n++; if (!popups.Contains(p.damage)) popups.Add(p.damage); }
            if (n > 0) framesWithPopups++;
        }
        var wolf = rt.Find("Wolf")!.Get<StatusC>()!;
        Assert.Equal(100, wolf.health);
        Assert.Contains("Evaded", popups);
        // The damage is held as text, so a hit that landed is told from an evaded one by whether
        // it parses as a number.
        Assert.Contains(popups, t => int.TryParse(t, out _));
        Assert.True(framesWithPopups > 100);
        Assert.True(rt.Render.Main!.Object.Get<ShowEnemyHealthC>()!.show);
        Assert.Contains(rt.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Rect.Y < 60 && c.Text != null && c.Text.Length > 0);
        Assert.Contains(rt.FindObjectsOfType<StatusC>(), s => s.health < s.maxHealth);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("Exception"));
    }
}
