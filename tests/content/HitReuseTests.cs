using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// Bites land again and again in a fight, and later ones are built from what the earlier ones left
/// (their bodies, spheres and sequence state): every bite, popup and hit effect must still behave as
/// the first one did.
/// </summary>
[Collection("Statics")]
public class HitReuseTests
{
    [Fact]
    public void Bites_OneAfterAnother_EachBehavesAsTheFirst()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        var rt = rig.Rt;
        var cam = new SceneObject("Main Camera", Tags.MainCamera);
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Add<Camera>();
        rt.Add(cam);
        var target = new SceneObject("Wolf", "Enemy");
        var status = target.Add<StatusC>();
        status.maxHealth = status.health = 1_000_000;
        status.deathBody = new[] { DeathBodies.For(AnimalKind.Wolf) };
        target.Add(new BoxCollider { Size = new Vector3(1f, 1.2f, 1.6f), Center = new Vector3(0, 0.6f, 0) });
        rt.Add(target);
        var shooter = new SceneObject("snake", "Player");
        rt.Add(shooter);

        var rounds = new List<List<string>>();
        var gone = new List<(BulletStatusC Bite, DamagePopupC Popup, SceneObject Effect)>();
        for (int round = 0; round < 4; round++)
        {
            var trace = new List<string>();
            var kept = rt.Physics.KeptCount;
            var box = rt.Instantiate(HitTemplates.BiteHitBox, new Vector3(0, 0.6f, -0.5f), Quaternion.Identity);
            if (round > 0) Assert.True(rt.Physics.KeptCount.Bodies < kept.Bodies && rt.Physics.KeptCount.Shapes < kept.Shapes, $"round {round} made its body anew");
            var bite = box.Get<BulletStatusC>()!;
            bite.variance = 150; // out of range: the roll below uses it as it is, later rolls see it clamped
            bite.Setting(5, 5, "Player", shooter);
            int health = status.health;

            DamagePopupC? popup = null;
            SceneObject? effect = null;
            for (int frame = 0; frame < 60; frame++)
            {
                rig.Step();
                if (frame == 0) trace.Add($"variance {bite!.variance}");
                if (popup == null && rt.FindObjectOfType<DamagePopupC>() is { } p)
                {
                    popup = p;
                    effect = rt.Find("BiteHit (copy)");
                    trace.Add($"hit in frame {frame}: hurt {status.health < health}, bite gone {bite == null && box == null}, effect {effect != null}");
                }
                if (popup is not null) trace.Add($"popup glide {popup.glide} {(popup.IsAlive ? "alive" : "gone")}");
                if (effect is not null) trace.Add($"effect {(effect.IsAlive ? effect.Transform.LocalScale.X.ToString("0.###") : "gone")}");
            }
            Assert.Null(rt.FindObjectOfType<DamagePopupC>());
            gone.Add((bite!, popup!, effect!));
            rounds.Add(trace);
        }

        Assert.Equal("variance 100", rounds[0][0]);
        Assert.Contains("hit in frame 1: hurt True, bite gone True, effect True", rounds[0]);
        Assert.Contains("popup glide 50 alive", rounds[0]);
        for (int i = 1; i < rounds.Count; i++) Assert.Equal(rounds[0], rounds[i]);
        // what the bites made reads as missing for good, though later ones were built from their storage
        foreach (var (bite, popup, effect) in gone)
        {
            Assert.True(bite == null);
            Assert.True(bite!.Object == null);
            Assert.True(popup == null);
            Assert.True(popup!.Object == null);
            Assert.True(effect == null);
        }
    }
}
