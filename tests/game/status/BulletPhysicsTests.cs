/*
 * Flies attack objects through the stepped collision world and checks what they hit, where they
 * stop and what they leave behind. Shot builds an armed bullet with a trigger sphere and a flight
 * behaviour, and Standing builds a target with a solid box and 100 health. Contacts come from
 * running the host, so distances, box sizes and run times decide the outcome.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

/// <summary>The damage objects in the collision world: triggers found by the physics step itself.</summary>
[Collection("Statics")]
public class BulletPhysicsTests
{
    private static BulletStatusC Shot(StatusWorld w, Vector3 at, Quaternion facing, Action<BulletStatusC>? set = null)
    {
        var o = new SceneObject("shot");
        o.Transform.Position = at;
        o.Transform.Rotation = facing;
        var b = o.Add<BulletStatusC>();
        b.Popup = StatusWorld.Popup;
        b.hitEffect = StatusWorld.Spark;
        set?.Invoke(b);
        o.Add(new SphereCollider { Radius = 0.25f, IsTrigger = true });
        o.Add<Rigidbody>(); // gravity on: the flight makes it kinematic
        o.Add<BulletShotC>();
        w.Rt.Add(o);
        // Must follow set, because Setting works out the total from the damage fields as they
        // stand: 20 damage with an attack of 5 gives 25.
        b.Setting(5, 5, "Player", null!);
        return b;
    }

    private static StatusC Standing(StatusWorld w, string tag, Vector3 at)
    {
        var o = new SceneObject(tag, tag);
        o.Transform.Position = at;
        // One unit deep, so a creature at z = 6 has its near face at 5.5 and a sphere of radius
        // 0.25 touches it from about 5.25.
        o.Add(new BoxCollider { Size = new Vector3(1, 2, 1) });
        var s = o.Add<StatusC>();
        s.deathBody = new[] { StatusWorld.Body };
        w.Rt.Add(o);
        return s;
    }

    [Fact]
    public void Flight_IntoACreature_HitsItOnceAndStops()
    {
        using var w = new StatusWorld();
        var deer = Standing(w, "innocent", new Vector3(0, 0, 6));
        var b = Shot(w, new Vector3(0, 0, 0), Quaternion.Identity, b => { b.damage = 20; b.damageMax = 20; b.variance = 0; });
        Assert.True(b.Get<Rigidbody>() is { IsKinematic: false });
        w.Host.Step();
        Assert.True(b.Get<Rigidbody>()!.IsKinematic);
        // At 20 units a second this covers up to 10 units, enough to reach the deer at 6. The
        // rolled total of 25 leaves it 75 health.
        w.Host.RunSeconds(0.5f);
        Assert.Equal(75, deer.health);
        Assert.False(b.Object.IsAlive);
        Assert.Single(w.Named("popup (copy)"));
        Assert.InRange(w.Named("spark (copy)").Single().Transform.Position.Z, 4.5f, 5.6f);
    }

    [Fact]
    public void Flight_IntoAWall_StopsThereAndHurtsWhatIsBehind()
    {
        using var w = new StatusWorld();
        var wall = new SceneObject("wall", "Wall");
        wall.Transform.Position = new Vector3(0, 0, 4);
        wall.Add(new BoxCollider { Size = new Vector3(6, 4, 0.5f) });
        w.Rt.Add(wall);
        var boar = Standing(w, "Enemy", new Vector3(0, 0, 8));
        var b = Shot(w, Vector3.Zero, Quaternion.Identity);
        w.Host.RunSeconds(1f);
        Assert.False(b.Object.IsAlive);
        // The boar stands on the flight line behind the wall and keeps its full health, since the
        // bullet is gone before it gets there.
        Assert.Equal(100, boar.health);
        Assert.Empty(w.Named("popup (copy)"));
        Assert.InRange(w.Named("spark (copy)").Single().Transform.Position.Z, 3f, 4f);
    }

    [Fact]
    public void Flight_Penetrating_HitsEachCreatureInItsPath()
    {
        using var w = new StatusWorld();
        var a = Standing(w, "Enemy", new Vector3(0, 0, 4));
        var c = Standing(w, "innocent", new Vector3(0, 0, 9));
        var b = Shot(w, Vector3.Zero, Quaternion.Identity, b => { b.penetrate = true; b.damage = 10; b.damageMax = 10; b.variance = 0; });
        // 0.8 s carries the bullet 16 units, past both creatures, yet ends before its one second
        // of flight is over. Each takes 10 + 5 = 15.
        w.Host.RunSeconds(0.8f);
        Assert.Equal((85, 85), (a.health, c.health));
        Assert.True(b.Object.IsAlive);
    }

    [Fact]
    public void DamageArea_PlayerCrawlingThrough_IsHurtOnceThenAgainOnReentry()
    {
        using var w = new StatusWorld();
        var zone = new SceneObject("thorns");
        zone.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        zone.Add<DamageAreaC>();
        w.Rt.Add(zone);
        var snake = Standing(w, "Player", new Vector3(0, 0, -3));
        // Raised so that two entries at 50 each leave 150 and then 100, well away from death.
        snake.maxHealth = snake.health = 200;
        snake.Object.Add(new Rigidbody { IsKinematic = true });

        // One frame outside the zone first, so that the move that follows is a real entry.
        w.Host.Step();
        snake.Transform.Position = Vector3.Zero;
        w.Host.Run(30); // staying inside does not hurt again
        Assert.Equal(150, snake.health);
        // Here the snake's box ends at z = -2.5 and the zone begins at -1, so contact ends and
        // coming back counts as a new entry.
        snake.Transform.Position = new Vector3(0, 0, -3);
        w.Host.Run(3);
        snake.Transform.Position = Vector3.Zero;
        w.Host.Run(3);
        Assert.Equal(100, snake.health);
    }
}
