/*
 * Runs rigid bodies through a stepped physics world and checks where their transforms end up. Each
 * test builds its own PhysicsFixture, places bodies mostly through Crate, advances time with
 * Host.RunSeconds or Step, and then reads the transform, the velocity or an OverlapSphere query.
 * No state passes between tests, because each fixture is disposed with its test. Time only moves
 * when a test asks for it, so a setting changed between two runs acts from the next run on.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Gravity is set before the caller runs any time, so a crate made with gravity off has not
    /// begun to fall.
    /// </summary>
    private static Rigidbody Crate(PhysicsFixture f, Vector3 at, bool gravity = true)
    {
        var o = f.Add("crate", at);
        o.Add<BoxCollider>();
        var rb = o.Add<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("box")]
    public void Rigidbody_WithGravity_FallsAndComesToRestOnTheGround(string ground)
    {
        using var f = new PhysicsFixture();
        if (ground == "terrain") f.Terrain(); else f.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var rb = Crate(f, new Vector3(0f, 5f, 0f));
        f.Host.RunSeconds(0.5f);
        float y = rb.Transform.Position.Y;
        // Half a second of free fall is 0.5 * 9.81 * 0.25 = 1.23 m, so about 3.77; the band of
        // 3.33 to 4.02 leaves room for discrete steps.
        Assert.InRange(y, 5f - 0.5f * 9.81f * 0.3f - 0.2f, 5f - 0.5f * 9.81f * 0.2f); // the pose flows back to the transform
        f.Host.RunSeconds(3f);
        // The floor box has its top at -0.5 + 0.5 = 0, so the crate's centre must settle about
        // half a metre above it.
        Assert.InRange(rb.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(rb.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void Rigidbody_Destroyed_LeavesEveryOtherColliderOnItsOwnBody()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(5f, 0f, 0f), Vector3.One);
        var other = Crate(f, new Vector3(-5f, 5f, 0f), gravity: false);
        var crate = Crate(f, new Vector3(0f, 5f, 0f), gravity: false);
        f.Step();
        var wallBody = wall.OwnBody;
        // Copied with ToArray, so the later comparison is with the shapes as they were before the
        // destroy.
        var otherShapes = other.Get<BoxCollider>()!.Shapes.ToArray();
        f.Runtime.Destroy(crate.Object);
        f.Step();
        Assert.Same(wallBody, wall.OwnBody);
        Assert.Equal(otherShapes, other.Get<BoxCollider>()!.Shapes);
        var found = new List<Collider>();
        // With gravity off the crate would still be here had its collider stayed in the world; the
        // other two are 5 m away.
        f.World.OverlapSphere(new Vector3(0f, 5f, 0f), 0.2f, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Rigidbody_GravityOffOrKinematic_StaysAndKinematicFollowsItsTransform()
    {
        using var f = new PhysicsFixture();
        var floating = Crate(f, new Vector3(0f, 5f, 0f), gravity: false);
        // Gravity stays on for this one, so only being kinematic can hold it up.
        var kinematic = Crate(f, new Vector3(4f, 5f, 0f));
        kinematic.IsKinematic = true;
        f.Host.RunSeconds(1f);
        Assert.Equal(new Vector3(0f, 5f, 0f), floating.Transform.Position);
        kinematic.Transform.Position = new Vector3(4f, 8f, 0f);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(4f, 8f, 0f), kinematic.Transform.Position);
        var found = new List<Collider>();
        // Asks the world itself, which shows that the collider moved along with the transform.
        f.World.OverlapSphere(new Vector3(4f, 8f, 0f), 0.2f, found);
        Assert.Single(found);

        floating.UseGravity = true; // as a kill's body when it is eaten
        f.Host.RunSeconds(0.5f);
        Assert.True(floating.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Rigidbody_FreezeRotation_KeepsItsRotation()
    {
        using var f = new PhysicsFixture();
        var rb = Crate(f, new Vector3(0f, 5f, 0f), gravity: false);
        rb.FreezeRotation = true;
        rb.AngularVelocity = new Vector3(0f, 3f, 2f);
        // A push as well as a spin: 1 m/s for 0.5 s gives about 0.5 m, so a body frozen altogether
        // would fail the last check.
        rb.Velocity = new Vector3(1f, 0f, 0f);
        f.Host.RunSeconds(0.5f);
        Assert.True(MathX.Angle(Quaternion.Identity, rb.Transform.Rotation) < 0.01f);
        Assert.True(rb.Transform.Position.X > 0.4f);
    }

    [Fact]
    public void Rigidbody_IgnoredFloor_FallsThrough()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var rb = Crate(f, new Vector3(0f, 2f, 0f));
        f.World.IgnoreCollision(floor, rb.Object.Get<BoxCollider>()!);
        f.Host.RunSeconds(1.5f);
        // Free fall for 1.5 s covers about 11 m, while a crate held by the floor would stop near
        // 0.5.
        Assert.True(rb.Transform.Position.Y < -3f);
    }

    [Fact]
    public void Rigidbody_OnlyTriggerShapes_FallsThroughTheGroundWhenGravityComesOn()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var body = f.Add("kill", new Vector3(0f, 0.5f, 0f));
        body.Add<BoxCollider>().IsTrigger = true;
        var rb = body.Add<Rigidbody>();
        rb.UseGravity = false;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0.5f, body.Transform.Position.Y, 3);
        rb.UseGravity = true;
        f.Host.RunSeconds(1f);
        // One second of free fall is about 4.9 m, so -2 is well below anything the terrain would
        // have held up.
        Assert.True(body.Transform.Position.Y < -2f);
    }
}
