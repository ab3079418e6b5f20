/*
 * Checks the attack object rule by rule: how its damage is rolled, whom it may hit, and what a hit
 * sets off in the way of popups, health bar, effect and flinch. Most tests build a target and a
 * bullet with StatusWorld and pass the contact in by hand, so no flight or physics step is needed.
 * Setting fixes the damage, side and shooter beforehand; contact then compares the side with the
 * target's tag. Later tests cover child bullets, straight flight and the damage area.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class BulletTests
{
    /// <summary>
    /// Records the direction of every flinch it receives, so a test can check both how many arrived
    /// and where they pointed.
    /// </summary>
    private sealed class FlinchProbe : Behaviour, IFlinch
    {
        public List<Vector3> Got = new();
        public void Flinch(Vector3 dir) => Got.Add(dir);
    }

    [Fact]
    public void Setting_Defaults_RollTwelveToTwentySeven()
    {
        var seen = new HashSet<int>();
        using var w = new StatusWorld(seed: 5);
        // The fixed seed makes the rolls repeatable, and 3000 of them are enough for both ends of
        // the range to turn up.
        for (int i = 0; i < 3000; i++) seen.Add(w.Bullet("Player").totalDamage);
        Assert.Equal(12, seen.Min());
        Assert.Equal(27, seen.Max());
    }

    [Theory]
    [InlineData(AtkType.Physic, 40)]
    [InlineData(AtkType.Magic, 90)]
    public void Setting_TakesTheAttackValueOfItsType(AtkType type, int expected)
    {
        using var w = new StatusWorld();
        var shooter = new SceneObject("snake", "Player");
        // With base damage and variance at zero the total is the attack value alone, 40 for
        // physical or 90 for magic.
        var b = w.Bullet("Player", set: b => { b.AttackType = type; b.damage = 0; b.damageMax = 0; b.variance = 0; });
        // Called on a bullet that the helper set up for the Player side, so it must also replace
        // the side and the shooter.
        b.Setting(40, 90, "Enemy", shooter);
        Assert.Equal(expected, b.playerAttack);
        Assert.Equal(expected, b.totalDamage);
        Assert.Equal("Enemy", b.shooterTag);
        Assert.Same(shooter, b.shooter);
    }

    [Theory]
    [InlineData(250, 100)]
    [InlineData(-3, 1)]
    [InlineData(40, 40)]
    public void FirstFrame_ClampsVarianceAfterTheRoll(int variance, int clamped)
    {
        using var w = new StatusWorld();
        var b = w.Bullet("Player", set: b => b.variance = variance);
        // The limits 1 and 100 are applied on the first frame, not when the damage is rolled: 250
        // becomes 100, -3 becomes 1 and 40 stays.
        w.Host.Step();
        Assert.Equal(clamped, b.variance);
    }

    /// <summary>
    /// The sides are not symmetrical: Player bullets hurt Enemy and innocent, Ally bullets hurt
    /// innocent but not Enemy, and Enemy bullets hurt Player and Ally.
    /// </summary>
    [Theory]
    [InlineData("Player", "Enemy", true)]
    [InlineData("Player", "innocent", true)]
    [InlineData("Player", "Player", false)]
    [InlineData("Player", "Ally", false)]
    [InlineData("Player", "Wall", false)]
    [InlineData("Ally", "innocent", true)]
    [InlineData("Ally", "Enemy", false)]
    [InlineData("Ally", "Player", false)]
    [InlineData("Enemy", "Player", true)]
    [InlineData("Enemy", "Ally", true)]
    [InlineData("Enemy", "innocent", false)]
    [InlineData("Enemy", "Enemy", false)]
    public void TriggerEnter_SideAndTag_DecideTheHit(string side, string tag, bool hits)
    {
        using var w = new StatusWorld();
        var target = w.Creature(tag, new Vector3(0, 0, 2));
        // An attack of 0 leaves exactly 30, so a hit takes 100 health to 70.
        var b = w.Bullet(side, set: b => { b.damage = 30; b.damageMax = 30; b.variance = 0; }, str: 0);
        StatusWorld.Enter(b, target.Object);
        Assert.Equal(hits ? 70 : 100, target.health);
        // A hit uses the bullet up; on a tag it may not hurt it lives on, with no popup and an
        // empty damage text.
        Assert.Equal(hits, !b.Object.IsAlive);
        Assert.Equal(hits ? 1 : 0, w.Named("popup (copy)").Count);
        Assert.Equal(hits ? "30" : "", b.popDamage);
    }

    [Fact]
    public void HitOnCreature_PopupAtTargetAndBarReported()
    {
        using var w = new StatusWorld();
        var snake = new SceneObject("snake", "Player");
        var bar = snake.Add<ShowEnemyHealthC>();
        w.Rt.Add(snake);
        var prey = w.Creature("innocent", new Vector3(0, 0, 3), s => s.maxHealth = 120, name: "Deer");
        var rot = MathX.Euler(0, 30, 0);
        // 10 damage plus the helper's usual attack of 5 gives the 15 in the popup.
        var b = w.Bullet("Player", Vector3.Zero, b => { b.damage = 10; b.damageMax = 10; b.variance = 0; }, snake);
        b.Transform.Rotation = rot;

        StatusWorld.Enter(b, prey.Object);

        var popup = w.Named("popup (copy)").Single();
        Assert.Equal(new Vector3(0, 0, 3), popup.Transform.Position);
        // The popup stands at the target but takes the bullet's rotation. A dot product near 1
        // means equal rotations within rounding.
        Assert.True(Quaternion.Dot(rot, popup.Transform.Rotation) > 0.9999f);
        Assert.Equal("15", popup.Get<DamagePopupC>()!.damage);
        Assert.True(bar.show);
        // The bar is given the creature's maximum health and name; its own object is kept as the
        // target.
        Assert.Equal((120, "Deer"), (bar.maxHp, bar.enemyName));
        Assert.Same(prey.Object, bar.target);
    }

    [Fact]
    public void HitOnPlayerSide_PopupAtTheAttackObject()
    {
        using var w = new StatusWorld();
        var player = w.Creature("Player", new Vector3(0, 0, 3));
        // Bullet and player stand at different points, so the popup's position tells which one was
        // used.
        var b = w.Bullet("Enemy", new Vector3(0, 1, 2));
        StatusWorld.Enter(b, player.Object);
        var popup = w.Named("popup (copy)").Single();
        Assert.Equal(new Vector3(0, 1, 2), popup.Transform.Position);
        Assert.Equal(b.popDamage, popup.Get<DamagePopupC>()!.damage);
        // The damage is rolled here, so the loss is read back from the popup text. Parsing also
        // proves that the text is a number.
        Assert.Equal(100 - int.Parse(b.popDamage), player.health);
    }

    [Fact]
    public void Hit_DodgingTarget_PopupShowsEvaded()
    {
        using var w = new StatusWorld();
        var player = w.Creature("Player", set: s => s.dodge = true);
        var b = w.Bullet("Enemy");
        StatusWorld.Enter(b, player.Object);
        // A dodge still produces a popup, with the word in place of a number, while health stays
        // at 100.
        Assert.Equal("Evaded", w.Named("popup (copy)").Single().Get<DamagePopupC>()!.damage);
        Assert.Equal(100, player.health);
    }

    [Fact]
    public void Hit_Penetrating_HitsEveryTargetItEnters()
    {
        using var w = new StatusWorld();
        var a = w.Creature("Enemy");
        var c = w.Creature("innocent");
        // Each target takes 20 + 5 = 25. Penetrating keeps the bullet alive after the first hit,
        // so it can enter the second target.
        var b = w.Bullet("Player", set: b => { b.penetrate = true; b.damage = 20; b.damageMax = 20; b.variance = 0; });
        StatusWorld.Enter(b, a.Object);
        StatusWorld.Enter(b, c.Object);
        Assert.Equal((75, 75), (a.health, c.health));
        Assert.True(b.Object.IsAlive);
        Assert.Equal(2, w.Named("popup (copy)").Count);
    }

    [Fact]
    public void Hit_MagicType_UsesMagicDefenceAndElement()
    {
        using var w = new StatusWorld();
        // The large def would swallow a hit of 15, so the expected loss of 20 appears only if mdef
        // is used. Slot 4 holds the effect of Lightning in percent.
        var e = w.Creature("Enemy", set: s => { s.def = 100; s.mdef = 5; s.elementEffective[4].effective = 200; });
        var b = w.Bullet("Player", set: b => { b.AttackType = AtkType.Magic; b.element = Elementala.Lightning; b.damage = 10; b.damageMax = 10; b.variance = 0; });
        StatusWorld.Enter(b, e.Object);
        Assert.Equal(80, e.health); // (15 - 5) * 200 %
    }

    [Fact]
    public void Hit_EffectAndFlinch_AtTheAttackObject()
    {
        using var w = new StatusWorld();
        var e = w.Creature("Enemy", new Vector3(3, 0, 4));
        var probe = e.Object.Add<FlinchProbe>();
        probe.Enabled = false; // messages reach disabled behaviours too
        var b = w.Bullet("Player", new Vector3(0, 0, 0), b => { b.flinch = true; b.hitEffect = StatusWorld.Spark; });
        StatusWorld.Enter(b, e.Object);
        var dir = Assert.Single(probe.Got);
        // The direction runs from the bullet to the target with length 1: (3, 0, 4) has length 5,
        // which gives (0.6, 0, 0.8).
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), dir) < 1e-5f);
        Assert.Equal(Vector3.Zero, w.Named("spark (copy)").Single().Transform.Position);
    }

    [Fact]
    public void Hit_ThatKillsThePlayer_FlinchesNothing()
    {
        using var w = new StatusWorld();
        // An attack of 50 against 5 health and no defence makes the hit deadly, so the flinch
        // asked for must not reach the probe.
        var snake = w.Creature("Player", new Vector3(0, 0, 1), s => { s.maxHealth = s.health = 5; s.def = 0; });
        var probe = snake.Object.Add<FlinchProbe>();
        var b = w.Bullet("Enemy", set: b => b.flinch = true, str: 50);
        StatusWorld.Enter(b, snake.Object);
        Assert.False(snake.Object.ActiveSelf); // the player's death switches its object off
        Assert.Empty(probe.Got);
    }

    [Fact]
    public void Hit_NoFlinchReceiver_IsIgnored()
    {
        using var w = new StatusWorld();
        var e = w.Creature("Enemy", new Vector3(0, 0, 1));
        var b = w.Bullet("Player", set: b => b.flinch = true);
        StatusWorld.Enter(b, e.Object);
        // The creature has nothing that takes a flinch, and sending one anyway must not leave a
        // complaint in the log.
        Assert.DoesNotContain(w.Rt.Log.Lines, l => l.Contains("no receiver"));
    }

    [Fact]
    public void Child_TakesMastersDamageAndSideButKeepsItsOwnType()
    {
        using var w = new StatusWorld();
        // The master's total is 40 + 5 = 45.
        var master = w.Bullet("Enemy", set: b => { b.damage = 40; b.damageMax = 40; b.variance = 0; });
        var childObj = new SceneObject("shard", parent: master.Transform);
        var child = childObj.Add<BulletStatusC>();
        child.Popup = StatusWorld.Popup;
        child.AttackType = AtkType.Magic;
        childObj.Add<BulletChildGetDamageC>().master = master.Object;
        // The child has had no Setting call of its own; it picks up the master's total and side
        // while this frame runs.
        w.Host.Step();
        Assert.Equal((45, "Enemy"), (child.totalDamage, child.shooterTag));
        Assert.Equal(AtkType.Magic, child.AttackType);
        Assert.Null(child.shooter);
    }

    [Fact]
    public void Flight_SpeedTwentyForOneSecond_CoversTwentyUnitsThenIsGone()
    {
        using var w = new StatusWorld(frameSeconds: 0.01f);
        var b = w.Bullet("Player", new Vector3(1, 1, 1));
        b.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +X
        var shot = b.Object.Add<BulletShotC>();
        // Each 0.01 s frame moves the bullet 0.2 units, so 50 frames take x from 1 to 11.
        w.Host.Run(50);
        Assert.True(Vector3.Distance(new Vector3(11, 1, 1), b.Transform.Position) < 1e-3f);
        // 99 frames in total make 19.8 units. Stopping one short of the full second and then
        // running two more keeps rounding from deciding the result.
        w.Host.Run(49);
        Assert.True(b.Object.IsAlive);
        Assert.True(Vector3.Distance(new Vector3(20.8f, 1, 1), b.Transform.Position) < 1e-3f);
        w.Host.Run(2);
        Assert.False(b.Object.IsAlive);
        Assert.Null(shot.hitEffect);
    }

    [Fact]
    public void Flight_RelativeDirection_IsInTheObjectsFrame()
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var b = w.Bullet("Player");
        b.Transform.Rotation = MathX.Euler(0, 90, 0);
        var shot = b.Object.Add<BulletShotC>();
        shot.relativeDirection = new Vector3(0, 1, 0);
        shot.Speed = 10;
        // Five frames of 0.1 s at speed 10 make 5 units. The yaw turns about Y, so the object's up
        // axis still points along the world's Y.
        w.Host.Run(5);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), b.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Flight_Wall_StopsItWithTheHitEffectAndHurtsNothing()
    {
        using var w = new StatusWorld();
        var wall = new SceneObject("wall", "Wall");
        wall.Add<ProbeCollider>();
        // Gives the wall health that could be lost, so that the 100 below shows it was left alone.
        wall.Add<StatusC>();
        w.Rt.Add(wall);
        var b = w.Bullet("Player", new Vector3(0, 0, 5), b => b.hitEffect = StatusWorld.Spark);
        var shot = b.Object.Add<BulletShotC>();
        // The flight behaviour takes over the bullet's hit effect on this first frame, so contact
        // has to come later. The frame also moves the bullet, which is why its position is read
        // afterwards.
        w.Host.Step();
        Assert.Same(StatusWorld.Spark, shot.hitEffect);
        var at = b.Transform.Position;
        // Every behaviour on the bullet gets the contact, since both the status and the flight
        // behaviour are on this object.
        foreach (var h in b.Object.Behaviours) h.CallOnTriggerEnter(wall.Get<Collider>()!);
        Assert.False(b.Object.IsAlive);
        Assert.Equal(at, w.Named("spark (copy)").Single().Transform.Position);
        Assert.Equal(100, wall.Get<StatusC>()!.health);
        Assert.Empty(w.Named("popup (copy)"));
    }

    [Theory]
    [InlineData("Player", 150)]
    [InlineData("Enemy", 200)]
    [InlineData("Ally", 200)]
    public void DamageArea_HurtsOnlyThePlayerOncePerEntry(string tag, int after)
    {
        using var w = new StatusWorld();
        var zone = new SceneObject("thorns").Add<DamageAreaC>();
        w.Rt.Add(zone.Object);
        var s = w.Creature(tag, set: s => { s.maxHealth = 200; s.health = 200; });
        zone.CallOnTriggerEnter(s.Object.Get<Collider>()!);
        // Staying inside must add nothing to the loss from entering.
        zone.CallOnTriggerStay(s.Object.Get<Collider>()!);
        Assert.Equal(after, s.health);
        zone.CallOnTriggerEnter(s.Object.Get<Collider>()!);
        // Twice the first loss: 200 - 2 * 50 = 100 for the Player, and still 200 for tags that
        // lost nothing.
        Assert.Equal(200 - 2 * (200 - after), s.health);
    }
}
